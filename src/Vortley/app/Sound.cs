using System.Globalization;
using Engine;
using Engine.Audio;

namespace Velmora.GameCore;

/// <summary>
/// The application-wide player of short effects, beside the controller for the whole run. Every
/// effect goes through <see cref="source"/> and the effects mixer; the level's loops and tunes
/// route through the music mixer. The sound switch mutes both, the volume sliders set the mixers.
/// </summary>
public class Sound : Component
{
    public AudioSource source = null!;
    public AudioClip tap = null!;
    public AudioClip? coin;

    /// <summary>The effects mixer, which <see cref="source"/> routes through; set to the effects volume.</summary>
    public AudioMixer? mixer;

    /// <summary>The music mixer: the level's ambient loop and the dance tunes route through it.</summary>
    public AudioMixer? musicMixer;

    /// <summary>Applies the sound switch now and follows it from then on.</summary>
    public void Init()
    {
        OnSettingsChanged();
        Controller.Model?.Settings.OnSettingsChanged.AddListener(OnSettingsChanged);
        D.LogDebug(this, string.Create(CultureInfo.InvariantCulture,
            $"mixers at start: {musicMixer?.ToString() ?? "no music mixer"}, {mixer?.ToString() ?? "no effects mixer"}"));
    }

    public void OnSettingsChanged()
    {
        source.Volume = HasSound ? 1f : 0f;
        var settings = Controller.Model?.Settings;
        if (mixer != null)
            mixer.Volume = settings?.effectsVolume ?? 1f;
        // Music has no source of its own to mute, so the switch silences its mixer.
        if (musicMixer != null)
            musicMixer.Volume = HasSound ? settings?.musicVolume ?? 1f : 0f;
    }

    /// <summary>Sends <paramref name="music"/> through the music mixer, so the slider and the switch reach it.</summary>
    public void RouteMusic(AudioSource music) => music.Mixer = musicMixer;

    public void Destroy() => Controller.Model?.Settings.OnSettingsChanged.RemoveListener(OnSettingsChanged);

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, when sound is on.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (HasSound && clip != null)
            source.PlayOneShot(clip, volume);
    }

    public void Tap()
    {
        if (HasSound)
            PlayOneShot(tap, 1f);
    }

    public void Coin()
    {
        if (HasSound && coin != null)
            PlayOneShot(coin, 1f);
    }

    // Read at each call, so effects obey the switch even before Init; no model yet counts as on.
    private static bool HasSound => Controller.Model?.Settings.hasSound ?? true;
}
