/*
 * Tests the RecordingAudioBackend that the other audio tests rely on. The first test calls it
 * directly to pin its bounded event history, and the second drives it through a source to show
 * that steady play allocates no memory.
 */
using Engine.Audio;
using Engine.Tests.Support;

namespace Engine.Tests.Audio;

public class RecordingAudioBackendTests
{
    [Fact]
    public void Calls_are_kept_with_their_game_time_and_the_oldest_give_way_when_full()
    {
        using var rt = new EngineRuntime();
        var backend = new RecordingAudioBackend(rt.Clock, capacity: 3);
        rt.Audio = backend;
        var clip = AudioKit.Clip("c", 1f);

        int voice = backend.Play(clip, 0.5f, 1f, loop: true);
        rt.Frames(30);
        backend.SetVolume(voice, 0.2f);
        backend.SetPitch(voice, 1.5f);
        backend.Stop(voice);
        // Calls for a voice that has ended or never existed are dropped, so the total stays at
        // play, volume, pitch and stop: four.
        backend.Stop(voice); // already gone: not a call the device would see
        backend.SetVolume(12345, 1f);

        Assert.Equal(4, backend.TotalCalls);
        var kept = backend.Events;
        // With room for three events, the play was pushed out, though TotalCalls still counts it.
        Assert.Equal([AudioCall.Volume, AudioCall.Pitch, AudioCall.Stop], kept.Select(e => e.Call));
        Assert.All(kept, e => Assert.Equal(0.5, e.Time, 6));
        // A stop event carries the voice's last volume and pitch, not those it started with.
        Assert.Equal(new AudioEvent(kept[^1].Time, AudioCall.Stop, voice, "c", 0.2f, 1.5f, true), kept[^1]);

        backend.Clear();
        Assert.Empty(backend.Events);
        Assert.Equal(0, backend.TotalCalls);
    }

    [Fact]
    public void Steady_play_through_a_source_allocates_nothing()
    {
        using var rt = new EngineRuntime();
        var mixer = new AudioMixer();
        var source = rt.Source(mixer);
        var loop = AudioKit.Clip("loop", 1f);
        var blip = AudioKit.Clip("blip", 0.05f);
        source.Clip = loop;
        source.Loop = true;
        // Runs on across both PlayFrames calls, so the measured run continues the pattern rather
        // than starting again.
        int frame = 0;

        void PlayFrames(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                source.PlayOneShot(blip, 0.5f + (frame % 5) * 0.1f);
                if (frame % 3 == 0)
                    source.PlayOneShot(loop);
                if (frame % 40 == 0)
                    source.Play();
                // Multiples of 7 alternate between even and odd, so the volume really changes each
                // time, between 0.5 and 1; the mixer's multiples of 11 do the same.
                if (frame % 7 == 0)
                    source.Volume = 0.5f + (frame % 2) * 0.5f;
                if (frame % 11 == 0)
                    mixer.Volume = frame % 2 == 0 ? 0.7f : 1f;
                if (frame % 50 == 25)
                {
                    source.Pause();
                    source.UnPause();
                }
                rt.Step(AudioKit.Frame);
            }
        }

        PlayFrames(600); // warm-up: pools, rings and dictionaries reach their size
        long allocated = Allocations.Least(() => PlayFrames(600));

        Assert.Equal(0, allocated);
        // More calls than the history can hold means old events were being overwritten during the
        // run.
        Assert.True(rt.Recording().TotalCalls > rt.Recording().Capacity);
    }
}
