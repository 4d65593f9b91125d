using Engine;

namespace Velmora.GameCore;

/// <summary>
/// The application-wide player of short effects, muted by the sound switch. The audio device and
/// the synthesised clips arrive with the audio layer; until then effects are silent.
/// </summary>
public class Sound : Component
{
    /// <summary>Volume of the one source every effect plays through: 1 with sound on, 0 with it off.</summary>
    public float SourceVolume { get; private set; } = 1f;

    public void Init()
    {
        OnSettingsChanged();
        Controller.Model?.Settings.OnSettingsChanged.AddListener(OnSettingsChanged);
    }

    public void OnSettingsChanged()
    {
        var settings = Controller.Model?.Settings;
        SourceVolume = settings == null || settings.hasSound ? 1f : 0f;
    }

    public void Destroy() => Controller.Model?.Settings.OnSettingsChanged.RemoveListener(OnSettingsChanged);

    public void Tap() { }

    public void Coin() { }
}
