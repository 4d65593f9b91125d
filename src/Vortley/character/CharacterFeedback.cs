using Engine.Audio;
using Engine.Cameras;
using Engine.Haptics;
using Engine.Tweening;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>What the player hears and feels of the figure: its sounds, the haptic patterns, the landing shake and the dance tunes.</summary>
internal sealed class CharacterFeedback(Character character)
{
    private AudioSource? musicSource;

    /// <summary>Takes the figure's own audio source, at full volume through the music mixer, for the dance tunes.</summary>
    public void Init(AudioSource? source)
    {
        musicSource = source;
        if (source == null)
            return;
        source.Volume = 1;
        Controller.Sound?.RouteMusic(source);
    }

    public void Landed()
    {
        character.GetComponent<CameraImpulseSource>()?.GenerateImpulse();
        Play(character.clipDrop);
    }

    public void Stumbled()
    {
        Play(character.clipStumble);
        GameController.Haptic.PlayEvent(HapticPattern.HeavyImpact, true);
    }

    public void Bumped()
    {
        Play(character.clipCollide);
        GameController.Haptic.PlayEvent(HapticPattern.LightImpact, true);
    }

    public void Falling() => Play(character.clipFalling);

    public void Lost() => GameController.Haptic.PlayEvent(HapticPattern.Failure, true);

    public void PlayMusic(int id)
    {
        D.LogDebug("Play music: " + id);
        var music = character.music;
        if (musicSource == null || music == null || id < 0 || id >= music.Count || !Character.Settings.HasSound)
            return;
        var source = musicSource;
        source.Clip = music[id];
        source.Play();
        source.DoFade(0, 1).SetDelay(Character.Settings.DanceMusicDuration).OnComplete(source.Stop);
    }

    /// <summary>Silences the tune and lets go of the source.</summary>
    public void Release()
    {
        if (musicSource == null)
            return;
        character.Runtime.Tweens.Kill(musicSource);
        musicSource.Stop();
        musicSource.Clip = null;
        musicSource = null;
    }

    private static void Play(AudioClip? clip) => Controller.Sound?.PlayOneShot(clip, 1);
}
