namespace Engine.Haptics;

/// <summary>The short, fixed haptic patterns a game can play.</summary>
public enum HapticPattern
{
    Failure,
    LightImpact,
    HeavyImpact,
}

/// <summary>
/// A vibration device: transient patterns, and one continuous haptic with an intensity and a
/// sharpness (both 0..1) that can be updated while it runs. Main thread only.
/// </summary>
public interface IHapticsDevice
{
    /// <summary>Whether the device can play patterns finely rather than as a plain vibration.</summary>
    bool SupportsFineHaptics { get; }

    /// <summary>Plays a pattern; a device without fine haptics gives a plain vibration when <paramref name="fallBackToVibrate"/> is set, else nothing.</summary>
    void PlayPattern(HapticPattern pattern, bool fallBackToVibrate);

    /// <summary>
    /// Starts the continuous haptic for <paramref name="duration"/> seconds, replacing a running one.
    /// <paramref name="fallback"/> is played instead on a device without fine haptics; null plays nothing there.
    /// </summary>
    void StartContinuous(float intensity, float sharpness, float duration, HapticPattern? fallback, object? owner);

    /// <summary>Changes the running continuous haptic; nothing when none runs.</summary>
    void UpdateContinuous(float intensity, float sharpness);

    void StopContinuous();

    /// <summary>Whether a continuous haptic runs (it ends by itself after its duration).</summary>
    bool IsContinuousPlaying { get; }
}
