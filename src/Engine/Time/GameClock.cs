namespace Engine;

/// <summary>
/// The runtime's one clock. The host hands it the real time of each frame; everything in the game
/// reads game time from here. Game time is scaled by <see cref="TimeScale"/>, unscaled time is not.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A stalled window must not make the physics jump: one frame counts at most this long.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float timeScale = 1f;
    private bool inFixedStep;

    /// <summary>Game time since start, in seconds; stands still while the time scale is 0.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Game time of this frame, or the fixed step's length inside a fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Fixed by the runtime's options: the step accumulator is built with it.</summary>
    public float FixedDeltaTime { get; internal init; } = DefaultFixedDeltaTime;

    /// <summary>Game time reached by the fixed steps run so far.</summary>
    public double FixedTimeAsDouble { get; private set; }

    public bool InFixedStep => inFixedStep;

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            timeScale = value;
        }
    }

    internal void BeginFrame(float realElapsed)
    {
        if (!float.IsFinite(realElapsed) || realElapsed < 0)
            realElapsed = 0;
        float unscaled = Math.Min(realElapsed, MaxFrameTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTimeAsDouble += unscaled;
        FrameDeltaTime = unscaled * timeScale;
        TimeAsDouble += FrameDeltaTime;
    }

    internal void EnterFixedStep() => inFixedStep = true;

    internal void ExitFixedStep()
    {
        inFixedStep = false;
        FixedTimeAsDouble += FixedDeltaTime;
    }
}
