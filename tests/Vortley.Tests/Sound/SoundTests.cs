/*
 * Checks the sound component of the start scene: what the scene wires into it, how the HasSound
 * setting governs its source and effects, and what it does with a missing clip, after Destroy and
 * before Init. Tests trigger effects through the component or Controller.ButtonTap and read them
 * back from the recorded audio events as "name@volume" strings. They clear that recording before
 * the calls they compare, so that earlier events do not count.
 */
using Engine.Audio;
using Velmora.GameCore;

namespace Vortley.Tests.Sound;

[Collection("Game")]
public class SoundTests
{
    [Fact]
    public void The_start_scene_gives_the_sound_player_its_source_clips_and_mixer()
    {
        using var game = StartedGame.Start();
        var sound = game.Sound();

        Assert.Same(sound.source, sound.GetComponent<AudioSource>());
        Assert.Same(SoundBank.Tap, sound.tap);
        Assert.Same(SoundBank.Coin, sound.coin);
        Assert.Same(sound.mixer, sound.source.Mixer);
        Assert.Equal(1f, sound.source.Volume);
    }

    [Fact]
    public void Sound_off_mutes_the_source_at_once_and_silences_every_effect_until_it_is_on_again()
    {
        using var game = StartedGame.Start();
        var sound = game.Sound();
        var audio = game.Audio();
        var settings = game.Model.Settings;
        audio.Clear();

        Controller.ButtonTap();
        sound.Coin();
        sound.PlayOneShot(SoundBank.Drop, 1f);
        Assert.Equal(["tap@1", "coin@1", "drop@1"], audio.Played());

        // The settings dialog's switch: the playing effects drop to silence with it.
        settings.HasSound = false;
        Assert.Equal(0f, sound.source.Volume);
        // Expects one volume change to 0 for each of the three effects started above, so sounds
        // already playing go quiet instead of ringing out.
        Assert.Equal(3, audio.Events.Count(e => e.Call == AudioCall.Volume && e.Volume == 0f));

        audio.Clear();
        sound.Tap();
        sound.Coin();
        sound.PlayOneShot(SoundBank.Win, 1f);
        // A few frames go by so that an effect held back for a later frame would show up.
        game.Step(3);
        Assert.Empty(audio.Played());

        settings.HasSound = true;
        Assert.Equal(1f, sound.source.Volume);
        sound.Tap();
        Assert.Equal(["tap@1"], audio.Played());
    }

    [Fact]
    public void An_unset_clip_plays_nothing_even_with_sound_on()
    {
        using var game = StartedGame.Start();
        var sound = game.Sound();
        var audio = game.Audio();
        audio.Clear();

        sound.PlayOneShot(null, 1f);
        sound.coin = null;
        sound.Coin();
        Assert.Empty(audio.Played());

        sound.PlayOneShot(SoundBank.StarLaunch, 0.5f);
        Assert.Equal(["star@0.5"], audio.Played());
    }

    [Fact]
    public void After_destroy_the_switch_no_longer_reaches_the_source_but_effects_still_obey_it()
    {
        using var game = StartedGame.Start();
        var sound = game.Sound();
        var settings = game.Model.Settings;
        sound.Destroy();

        settings.HasSound = false;
        // Still 1, because Destroy cut the link from the switch to the source volume. Tap below is
        // silent all the same, so muting effects does not depend on that link.
        Assert.Equal(1f, sound.source.Volume);
        game.Audio().Clear();
        sound.Tap();
        Assert.Empty(game.Audio().Played());
    }

    [Fact]
    public void Before_init_the_source_keeps_its_own_volume()
    {
        using var game = new GameHarness();
        game.LoadStartScene();
        var sound = game.Runtime.FindFirstObjectByType<Velmora.GameCore.Sound>()!;
        // A value other than 1 shows that Tap plays at the volume of the source.
        sound.source.Volume = 0.5f;
        game.Audio().Clear();

        // No model yet: the switch counts as on.
        sound.Tap();
        Assert.Equal(["tap@0.5"], game.Audio().Played());
    }

    [Fact]
    public void Effects_in_steady_play_allocate_nothing()
    {
        using var game = StartedGame.Start();
        var sound = game.Sound();

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Controller.ButtonTap();
                if (i % 4 == 0)
                    sound.Coin();
                if (i % 9 == 0)
                    sound.PlayOneShot(SoundBank.Bump, 1f);
                game.Step();
            }
        }

        // The first round is a warm-up, since one-time work such as compiling methods may
        // allocate. The second repeats the same 300 button taps, 75 coins and 34 bumps, and it
        // alone is measured.
        Play(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
