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
    private readonly HapticEvent[] ring;
    private int start;
    private int count;
    private double continuousEnd = double.NegativeInfinity;

    public RecordingHapticsDevice(GameClock clock, int capacity = 256, bool supportsFineHaptics = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.clock = clock;
        ring = new HapticEvent[capacity];
        SupportsFineHaptics = supportsFineHaptics;
    }

    public int Capacity => ring.Length;

    public bool SupportsFineHaptics { get; }

    /// <summary>The running continuous haptic's intensity and sharpness (zero when none runs).</summary>
    public float ContinuousIntensity { get; private set; }

    public float ContinuousSharpness { get; private set; }

    public bool IsContinuousPlaying => clock.UnscaledTimeAsDouble < continuousEnd;

    /// <summary>The kept calls, oldest first (a copy).</summary>
    public IReadOnlyList<HapticEvent> Events
    {
        get
        {
            var copy = new HapticEvent[count];
            for (int i = 0; i < count; i++)
                copy[i] = ring[(start + i) % ring.Length];
            return copy;
        }
    }

    public void Clear()
    {
        start = 0;
        count = 0;
    }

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

    private void Record(in HapticEvent e)
    {
        if (count < ring.Length)
        {
            ring[(start + count) % ring.Length] = e;
            count++;
        }
        else
        {
            ring[start] = e;
            start = (start + 1) % ring.Length;
        }
    }
}
