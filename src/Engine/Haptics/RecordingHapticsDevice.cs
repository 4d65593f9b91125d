using Engine.Collections;

namespace Engine.Haptics;

public enum HapticCall
{
    Pattern,
    StartContinuous,
    UpdateContinuous,
    StopContinuous,
}

/// <summary>One call on the haptics device at a moment of game time; unused fields are zero or null.</summary>
public readonly record struct HapticEvent(
    double Time, HapticCall Call, HapticPattern? Pattern, bool FallBackToVibrate,
    float Intensity, float Sharpness, float Duration, object? Owner);

/// <summary>
/// A device that vibrates nothing and keeps the last <see cref="Capacity"/> calls. The default of
/// every runtime; tests read what the game asked for.
/// </summary>
public sealed class RecordingHapticsDevice : IHapticsDevice
{
    private readonly GameClock clock;
    private readonly RingBuffer<HapticEvent> calls;
    private double continuousEnd = double.NegativeInfinity;

    public RecordingHapticsDevice(GameClock clock, int capacity = 256, bool supportsFineHaptics = true)
    {
        this.clock = clock;
        calls = new RingBuffer<HapticEvent>(capacity);
        SupportsFineHaptics = supportsFineHaptics;
    }

    public int Capacity => calls.Capacity;

    public bool SupportsFineHaptics { get; }

    /// <summary>The running continuous haptic's intensity and sharpness (zero when none runs).</summary>
    public float ContinuousIntensity { get; private set; }

    public float ContinuousSharpness { get; private set; }

    public bool IsContinuousPlaying => clock.UnscaledTimeAsDouble < continuousEnd;

    /// <summary>The kept calls, oldest first (a copy).</summary>
    public IReadOnlyList<HapticEvent> Events => calls.ToArray();

    public void Clear() => calls.Clear();

    public void PlayPattern(HapticPattern pattern, bool fallBackToVibrate) =>
        Record(new HapticEvent(clock.TimeAsDouble, HapticCall.Pattern, pattern, fallBackToVibrate, 0, 0, 0, null));

    public void StartContinuous(float intensity, float sharpness, float duration, HapticPattern? fallback, object? owner)
    {
        continuousEnd = clock.UnscaledTimeAsDouble + duration;
        ContinuousIntensity = intensity;
        ContinuousSharpness = sharpness;
        Record(new HapticEvent(clock.TimeAsDouble, HapticCall.StartContinuous, fallback, false, intensity, sharpness, duration, owner));
    }

    public void UpdateContinuous(float intensity, float sharpness)
    {
        if (IsContinuousPlaying)
        {
            ContinuousIntensity = intensity;
            ContinuousSharpness = sharpness;
        }
        Record(new HapticEvent(clock.TimeAsDouble, HapticCall.UpdateContinuous, null, false, intensity, sharpness, 0, null));
    }

    public void StopContinuous()
    {
        continuousEnd = double.NegativeInfinity;
        ContinuousIntensity = 0;
        ContinuousSharpness = 0;
        Record(new HapticEvent(clock.TimeAsDouble, HapticCall.StopContinuous, null, false, 0, 0, 0, null));
    }

    private void Record(in HapticEvent e) => calls.Add(e);
}
