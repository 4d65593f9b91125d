using System.Globalization;
using Engine.Logging;

namespace Engine.Haptics;

/// <summary>
/// Each pattern and each start and stop of the continuous haptic become an information line, and
/// the call goes on to the device it wraps, if any (the desktop's rumble in development builds).
/// Updates of a running haptic come every frame, so they are kept and passed on, not logged.
/// </summary>
public sealed class LoggingHapticsDevice : IHapticsDevice
{
    private static readonly string[] PatternLines = BuildPatternLines();

    private readonly Logger log;
    private readonly GameClock clock;
    private readonly IHapticsDevice? inner;
    private double continuousEnd = double.NegativeInfinity;

    public LoggingHapticsDevice(Logger log, GameClock clock, IHapticsDevice? inner = null)
    {
        this.log = log;
        this.clock = clock;
        this.inner = inner;
    }

    public bool SupportsFineHaptics => inner?.SupportsFineHaptics ?? true;

    public bool IsContinuousPlaying => clock.UnscaledTimeAsDouble < continuousEnd;

    public float ContinuousIntensity { get; private set; }

    public float ContinuousSharpness { get; private set; }

    public void PlayPattern(HapticPattern pattern, bool fallBackToVibrate)
    {
        log.Info(PatternLines[(int)pattern * 2 + (fallBackToVibrate ? 1 : 0)]);
        inner?.PlayPattern(pattern, fallBackToVibrate);
    }

    public void StartContinuous(float intensity, float sharpness, float duration, HapticPattern? fallback, object? owner)
    {
        continuousEnd = clock.UnscaledTimeAsDouble + duration;
        ContinuousIntensity = intensity;
        ContinuousSharpness = sharpness;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Haptic: continuous intensity {intensity:0.###}, sharpness {sharpness:0.###} for {duration:0.##} s"), owner);
        inner?.StartContinuous(intensity, sharpness, duration, fallback, owner);
    }

    public void UpdateContinuous(float intensity, float sharpness)
    {
        inner?.UpdateContinuous(intensity, sharpness);
        if (!IsContinuousPlaying)
            return;
        ContinuousIntensity = intensity;
        ContinuousSharpness = sharpness;
    }

    public void StopContinuous()
    {
        if (IsContinuousPlaying)
            log.Info("Haptic: continuous stopped");
        continuousEnd = double.NegativeInfinity;
        ContinuousIntensity = 0;
        ContinuousSharpness = 0;
        inner?.StopContinuous();
    }

    // Patterns are logged from gameplay: the lines are made once.
    private static string[] BuildPatternLines()
    {
        var patterns = Enum.GetValues<HapticPattern>();
        var lines = new string[patterns.Length * 2];
        foreach (var p in patterns)
        {
            lines[(int)p * 2] = $"Haptic: {p}";
            lines[(int)p * 2 + 1] = $"Haptic: {p} (or a plain vibration)";
        }
        return lines;
    }
}
