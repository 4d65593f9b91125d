using System.Globalization;
using Engine.Logging;

namespace Engine.Haptics;

/// <summary>
/// The desktop's stand-in for a vibration motor: each pattern and each start and stop of the
/// continuous haptic become an information line. Updates of a running haptic come every frame, so
/// they are kept, not logged.
/// </summary>
public sealed class LoggingHapticsDevice : IHapticsDevice
{
    private static readonly string[] PatternLines = BuildPatternLines();

    private readonly Logger log;
    private readonly GameClock clock;
    private double continuousEnd = double.NegativeInfinity;

    public LoggingHapticsDevice(Logger log, GameClock clock)
    {
        this.log = log;
        this.clock = clock;
    }

    public bool SupportsFineHaptics => true;

    public bool IsContinuousPlaying => clock.UnscaledTimeAsDouble < continuousEnd;

    public float ContinuousIntensity { get; private set; }

    public float ContinuousSharpness { get; private set; }

    public void PlayPattern(HapticPattern pattern, bool fallBackToVibrate) =>
        log.Info(PatternLines[(int)pattern * 2 + (fallBackToVibrate ? 1 : 0)]);

    public void StartContinuous(float intensity, float sharpness, float duration, HapticPattern? fallback, object? owner)
    {
        continuousEnd = clock.UnscaledTimeAsDouble + duration;
        ContinuousIntensity = intensity;
        ContinuousSharpness = sharpness;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Haptic: continuous intensity {intensity:0.###}, sharpness {sharpness:0.###} for {duration:0.##} s"), owner);
    }

    public void UpdateContinuous(float intensity, float sharpness)
    {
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
