using Engine.Logging;

namespace Engine.Haptics;

/// <summary>
/// Plays the haptic patterns and the continuous haptic on a gamepad's rumble motors. The calls
/// only note what should be felt; once a frame (as an animation-phase system) the device works
/// out both motors' levels in unscaled time and tells the motor when they change. A paused game
/// (time scale 0) or a window in the background rumbles nothing. Without a pad it does nothing,
/// and it looks for one again, at most every <see cref="ReconnectSeconds"/>, only when something
/// should be felt.
/// </summary>
public sealed class RumbleHapticsDevice : IHapticsDevice, IRuntimeSystem, IDisposable
{
    public const double ReconnectSeconds = 5;

    // Motors take 8 to 16 bits: closer levels are the same to them, and a smoothed haptic settles.
    private const float Steps = 255f;

    private readonly IRumbleMotor motor;
    private readonly GameClock clock;
    private readonly Logger log;
    private HapticPattern pattern;
    private double patternStart = double.NegativeInfinity;
    private double patternEnd = double.NegativeInfinity;
    private RumbleLevel continuous;
    private double continuousEnd = double.NegativeInfinity;
    private RumbleLevel applied;
    private double nextConnect;
    private bool noPadTold;
    private bool disposed;

    public RumbleHapticsDevice(IRumbleMotor motor, GameClock clock, Logger log)
    {
        this.motor = motor;
        this.clock = clock;
        this.log = log;
        Connect(clock.UnscaledTimeAsDouble);
    }

    /// <summary>Patterns are played as patterns: two motors are enough to tell them apart.</summary>
    public bool SupportsFineHaptics => true;

    public bool IsContinuousPlaying => clock.UnscaledTimeAsDouble < continuousEnd;

    /// <summary>What the motors were last told.</summary>
    public RumbleLevel Applied => applied;

    /// <summary>Adds the device to the runtime's frame, where it updates the motors.</summary>
    public void AttachTo(EngineRuntime runtime) => runtime.AddSystem(SystemPhase.Animation, this);

    public void PlayPattern(HapticPattern pattern, bool fallBackToVibrate)
    {
        this.pattern = pattern;
        patternStart = clock.UnscaledTimeAsDouble;
        patternEnd = patternStart + RumblePatterns.Length(pattern);
    }

    public void StartContinuous(float intensity, float sharpness, float duration, HapticPattern? fallback, object? owner)
    {
        continuous = RumblePatterns.Continuous(intensity, sharpness);
        continuousEnd = clock.UnscaledTimeAsDouble + duration;
    }

    public void UpdateContinuous(float intensity, float sharpness)
    {
        if (IsContinuousPlaying)
            continuous = RumblePatterns.Continuous(intensity, sharpness);
    }

    public void StopContinuous()
    {
        continuous = RumbleLevel.Off;
        continuousEnd = double.NegativeInfinity;
    }

    /// <summary>The motors' levels that the calls so far ask for at <paramref name="now"/> (unscaled seconds).</summary>
    public RumbleLevel LevelAt(double now)
    {
        var level = now < patternEnd ? RumblePatterns.At(pattern, now - patternStart) : RumbleLevel.Off;
        if (now < continuousEnd)
            level = RumbleLevel.Max(level, continuous);
        return level;
    }

    public void Run(EngineRuntime runtime)
    {
        if (disposed)
            return;
        double now = clock.UnscaledTimeAsDouble;
        bool silent = clock.TimeScale == 0f || !runtime.App.IsFocused;
        var level = silent ? RumbleLevel.Off : Quantised(LevelAt(now));
        if (level == applied)
            return;
        if (!motor.IsConnected)
        {
            applied = RumbleLevel.Off;
            if (level.IsOff || now < nextConnect || !Connect(now))
                return;
        }
        if (motor.Set(level))
        {
            applied = level;
            return;
        }
        log.Info($"Gamepad rumble: {motor.PadName} is gone.");
        applied = RumbleLevel.Off;
        nextConnect = now + ReconnectSeconds;
    }

    /// <summary>Stops the motors and lets the pad go.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (motor.IsConnected && !applied.IsOff)
            motor.Set(RumbleLevel.Off);
        motor.Dispose();
    }

    private bool Connect(double now)
    {
        nextConnect = now + ReconnectSeconds;
        if (motor.Connect())
        {
            log.Info($"Gamepad rumble: {motor.PadName}");
            noPadTold = false;
            return true;
        }
        if (!noPadTold)
            log.Debug("Gamepad rumble: no pad that can rumble was found.");
        noPadTold = true;
        return false;
    }

    private static RumbleLevel Quantised(RumbleLevel level)
    {
        var l = level.Clamped();
        return new RumbleLevel(MathF.Round(l.Strong * Steps) / Steps, MathF.Round(l.Weak * Steps) / Steps);
    }
}
