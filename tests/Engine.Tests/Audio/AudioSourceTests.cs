/*
 * Drives AudioSource through a real EngineRuntime and checks what reaches the
 * RecordingAudioBackend. Each test makes its own runtime and source, acts, steps frames where time
 * matters, then compares the recorded calls or the count of live voices. Expected strings read
 * "clip@volume", where the volume is source times mixer, times the one-shot's own scale if it has
 * one.
 */
using Engine.Audio;
using Engine.Tweening;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Shared by the tests, which only read them. At 60 Hz Music lasts 120 frames and Blip 6, and
    /// the frame counts below depend on these lengths.
    /// </summary>
    private static readonly AudioClip Music = AudioKit.Clip("music", 2f);
    private static readonly AudioClip Blip = AudioKit.Clip("blip", 0.1f);

    [Fact]
    public void A_source_plays_at_its_volume_times_the_mixer_and_changes_reach_every_live_voice()
    {
        using var rt = new EngineRuntime();
        var mixer = new AudioMixer { Volume = 0.5f };
        var source = rt.Source(mixer);
        source.Volume = 0.8f;
        source.Clip = Music;
        source.Loop = true;

        source.Play();
        source.PlayOneShot(Blip, 0.5f);
        var backend = rt.Recording();
        // Music is 0.8 * 0.5 = 0.4, and the blip takes its own 0.5 on top, giving 0.2.
        Assert.Equal(["music@0.4", "blip@0.2"], backend.Calls(AudioCall.Play));
        Assert.True(backend.Events[0].Loop);
        // The source loops, yet its one-shot doesn't inherit that.
        Assert.False(backend.Events[1].Loop);

        source.Volume = 1f;
        mixer.Volume = 0.25f;
        // Each change is sent once per live voice, main voice first: the source at 1 gives 0.5 and
        // 0.25, then the mixer at 0.25 halves both.
        Assert.Equal(["music@0.5", "blip@0.25", "music@0.25", "blip@0.125"], backend.Calls(AudioCall.Volume));
        Assert.Equal(0.25f, source.EffectiveVolume);

        // Setting what is already there is no news to the device.
        source.Volume = 1f;
        mixer.Volume = 0.25f;
        Assert.Equal(4, backend.Calls(AudioCall.Volume).Count);
    }

    /// <summary>
    /// Source and mixer follow the same rule: out-of-range values are clamped and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_stay_between_zero_and_one(float set, float expected)
    {
        using var rt = new EngineRuntime();
        var mixer = new AudioMixer { Volume = set };
        var source = rt.Source();
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, mixer.Volume);
    }

    [Fact]
    public void One_shots_overlap_the_main_voice_and_each_other_and_end_on_their_own()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Music;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Blip);
        source.PlayOneShot(Blip);
        var backend = rt.Recording();
        Assert.Equal(3, backend.LiveVoiceCount);

        rt.Frames(12); // 0.2 s: both blips are over, the loop plays on
        Assert.Equal(1, backend.LiveVoiceCount);
        Assert.True(source.IsPlaying);

        rt.Frames(240); // well past the clip's length
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.LiveVoiceCount);
    }

    [Fact]
    public void Play_restarts_the_main_voice_and_a_one_shot_leaves_it_alone()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Music;
        source.Play();
        source.PlayOneShot(Blip);
        source.Play();

        var backend = rt.Recording();
        // Only the first main voice was stopped. The two live voices are its replacement and the
        // one-shot.
        Assert.Equal(["music@1"], backend.Calls(AudioCall.Stop));
        Assert.Equal(2, backend.LiveVoiceCount);
        Assert.False(source.Loop);

        rt.Frames(125); // a little past the two seconds of the clip
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_main_voice_and_the_one_shots_until_unpaused()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Blip;
        source.Play();
        source.PlayOneShot(Blip);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);

        // Half a second is five times the blip's length, so voices whose time still ran would be
        // gone by now.
        rt.Frames(30);
        var backend = rt.Recording();
        Assert.Equal(2, backend.LiveVoiceCount);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(2, backend.Calls(AudioCall.Pause).Count);
        Assert.Equal(2, backend.Calls(AudioCall.Resume).Count);
        // Seven frames are 0.117 s, just over the blip's 0.1 s, which was still left to play
        // because the pause came before any frame.
        rt.Frames(7);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.LiveVoiceCount);
    }

    [Fact]
    public void Disabling_or_destroying_stops_everything_and_a_disabled_source_stays_quiet()
    {
        using var rt = new EngineRuntime();
        var mixer = new AudioMixer();
        var source = rt.Source(mixer);
        var backend = rt.Recording();
        source.Clip = Music;
        source.Loop = true;

        source.Play();
        source.PlayOneShot(Blip);
        source.GameObject.SetActive(false);
        Assert.Equal(["music@1", "blip@1"], backend.Calls(AudioCall.Stop));
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(Blip);
        mixer.Volume = 0.5f; // no longer routed: nothing to tell
        // The four calls are two plays and two stops. Play and PlayOneShot on the inactive object
        // added none.
        Assert.Equal(4, backend.TotalCalls);

        source.GameObject.SetActive(true);
        source.Play();
        source.PlayOneShot(Blip);
        rt.Destroy(source.GameObject);
        // Destroy is followed by one frame before the voices are checked.
        rt.Frames(1);
        Assert.Equal(0, backend.LiveVoiceCount);
        Assert.Equal(4, backend.Calls(AudioCall.Stop).Count);

        mixer.Volume = 1f;
        // The mixer moved twice, but only while the source was inactive or destroyed, so no volume
        // call was made.
        Assert.Empty(backend.Calls(AudioCall.Volume));
    }

    [Fact]
    public void Moving_a_source_to_another_mixer_reroutes_it()
    {
        using var rt = new EngineRuntime();
        var a = new AudioMixer("a");
        var b = new AudioMixer("b") { Volume = 0.5f };
        var source = rt.Source(a);
        source.Clip = Music;
        source.Play();

        source.Mixer = b;
        a.Volume = 0f;
        b.Volume = 0.2f;
        source.Mixer = null;

        // Joining b sends its 0.5 at once, a's change to 0 is no longer heard, b's own change
        // sends 0.2, and having no mixer counts as 1.
        Assert.Equal(["music@0.5", "music@0.2", "music@1"], rt.Recording().Calls(AudioCall.Volume));
    }

    [Fact]
    public void Pitch_reaches_the_voices_and_changes_how_long_a_clip_plays()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Music;
        source.Pitch = 2f;
        source.Play();
        Assert.Equal(2f, rt.Recording().Events[0].Pitch);

        // At pitch 2 the two-second clip lasts one second, or 60 frames, so 55 falls before its
        // end and 65 after.
        rt.Frames(55);
        Assert.True(source.IsPlaying);
        rt.Frames(10); // 65 frames: past one second at double speed
        Assert.False(source.IsPlaying);

        source.Pitch = 0f;
        // Pitch has a floor of 0.1, so a voice can't be brought to a standstill this way.
        Assert.Equal(0.1f, source.Pitch);
    }

    [Fact]
    public void Voices_play_on_while_game_time_stands_still()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.PlayOneShot(Blip);
        rt.Clock.TimeScale = 0f;
        // Ten frames are 0.167 s of unscaled time, enough to end the 0.1 s blip although the
        // scaled clock doesn't move.
        rt.Frames(10);
        Assert.Equal(0, rt.Recording().LiveVoiceCount);
    }

    [Fact]
    public void A_swapped_backend_is_not_told_about_voices_it_never_started()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Music;
        source.Play();
        var second = new RecordingAudioBackend(rt.Clock);
        rt.Audio = second;

        source.Volume = 0.5f;
        source.Stop();
        // The live voice belongs to the first backend, so neither the volume change nor the stop
        // is passed to the second. The source still keeps the new volume for its next Play.
        Assert.Equal(0, second.TotalCalls);
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.Equal(["music@0.5"], second.Calls(AudioCall.Play));
    }

    [Fact]
    public void A_crowd_of_live_one_shots_gives_way_oldest_first()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        var backend = rt.Recording();
        // No frame is stepped and Music is long, so no voice can end by itself and only the limit
        // can stop one.
        for (int i = 0; i < 40; i++)
            source.PlayOneShot(Music);

        // Thirty-two live one-shots at most; the eight oldest were stopped for the newest.
        Assert.Equal(32, backend.LiveVoiceCount);
        var stopped = backend.Events.Where(e => e.Call == AudioCall.Stop).Select(e => e.Voice).ToList();
        // Voice numbers start at 1 and rise with each play, so 1 to 8 are the oldest.
        Assert.Equal(Enumerable.Range(1, 8), stopped);
    }

    [Fact]
    public void Fading_a_source_runs_on_the_clock()
    {
        using var rt = new EngineRuntime();
        var source = rt.Source();
        source.Clip = Music;
        source.Loop = true;
        source.Play();
        source.DoFade(0f, 0.5f).SetEase(Ease.Linear);

        // Fifteen frames are 0.25 s, half of the fade, so a linear ease stands near 0.5. The next
        // sixteen carry it past 0.5 s.
        rt.Frames(15);
        Assert.InRange(source.Volume, 0.45f, 0.55f);
        Assert.Equal(source.Volume, rt.Recording().VolumeOf(1));
        rt.Frames(16);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0f, rt.Recording().VolumeOf(1));
    }
}
