using Engine;
using Engine.Haptics;

namespace Velmora.GameCore;

/// <summary>
/// Plays haptic patterns for the game scene and drives one continuous haptic, all silenced by the
/// haptics switch. The level controller initialises and tears it down with the scene.
/// </summary>
public class GameHapticManager : Component
{
    /// <summary>How long a continuous haptic is asked to run; updates keep it going meanwhile.</summary>
    public const float ContinuousSeconds = 30f;

    /// <summary>Below this smoothed factor the continuous haptic stops.</summary>
    public const float StopBelow = 0.01f;

    private bool hapticPlaying;
    private float hapticIntensity;

    public bool HapticPlaying => hapticPlaying;

    public float HapticIntensity => hapticIntensity;

    private IHapticsDevice Device => Runtime.Haptics;

    // No model yet counts as on, as for the sound switch.
    private static bool HasHaptic => Controller.Model?.Settings.hasHaptic ?? true;

    public void Init()
    {
        hapticPlaying = false;
        hapticIntensity = 0f;
        Controller.Model?.Settings.OnSettingsChanged.AddListener(OnSettingsChanged);
    }

    public void Destroy()
    {
        hapticPlaying = false;
        hapticIntensity = 0f;
        Controller.Model?.Settings.OnSettingsChanged.RemoveListener(OnSettingsChanged);
        Device.StopContinuous();
    }

    /// <param name="defauiltToRegularVibrate">Whether a device without fine haptics gives a plain vibration instead.</param>
    public void PlayEvent(HapticPattern type, bool defauiltToRegularVibrate)
    {
        if (HasHaptic)
            Device.PlayPattern(type, defauiltToRegularVibrate);
    }

    public void OnSettingsChanged()
    {
        if (!HasHaptic && hapticPlaying)
        {
            Device.StopContinuous();
            hapticPlaying = false;
        }
    }

    public void Stop()
    {
        if (hapticPlaying)
        {
            Device.StopContinuous();
            hapticPlaying = false;
        }
    }

    /// <summary>
    /// Drives the continuous haptic at <paramref name="intensityFactor"/> × <paramref name="intensity"/>;
    /// unless <paramref name="instant"/>, the factor is smoothed with the last one applied.
    /// </summary>
    public void SetIntensity(float intensity, float sharpness, float intensityFactor, bool instant)
    {
        if (!HasHaptic)
            return;
        if (!instant)
            intensityFactor = 0.7f * intensityFactor + 0.3f * hapticIntensity;
        hapticIntensity = intensityFactor;
        if (intensityFactor < StopBelow)
        {
            hapticIntensity = 0f;
            Stop();
            return;
        }
        if (hapticPlaying)
        {
            Device.UpdateContinuous(intensityFactor * intensity, sharpness);
        }
        else
        {
            Device.StartContinuous(intensityFactor * intensity, sharpness, ContinuousSeconds, fallback: null, owner: this);
            hapticPlaying = true;
        }
    }
}
