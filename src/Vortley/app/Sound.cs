using Engine;
using Engine.Audio;

namespace Velmora.GameCore;

/// <summary>
/// The application-wide player of short effects, beside the controller for the whole run. Every
/// effect goes through <see cref="source"/>; the sound switch mutes it.
/// </summary>
public class Sound : Component
{
    public AudioSource source = null!;
    public AudioClip tap = null!;
    public AudioClip? coin;

    /// <summary>Kept for the mixer the source routes through; no operation here uses it.</summary>
    public AudioMixer? mixer;

    /// <summary>Applies the sound switch now and follows it from then on.</summary>
    public void Init()
    {
        OnSettingsChanged();
        Controller.Model?.Settings.OnSettingsChanged.AddListener(OnSettingsChanged);
    }

    public void OnSettingsChanged() => source.Volume = HasSound ? 1f : 0f;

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
