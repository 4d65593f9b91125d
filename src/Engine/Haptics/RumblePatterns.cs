namespace Engine.Haptics;

/// <summary>
/// What the haptic patterns feel like on a gamepad: each pattern is a few short steps of both
/// motors, and the continuous haptic's intensity and sharpness become a steady level.
/// </summary>
public static class RumblePatterns
{
    private readonly record struct Step(float Seconds, RumbleLevel Level);

    // A light tap is a short buzz of the small motor; a heavy one adds the big motor's thud; a
    // failure is two knocks, the second longer, so it reads as "no" rather than as a hit.
    private static readonly Step[][] Steps =
    [
        [new(0.10f, new(0.7f, 0.35f)), new(0.07f, RumbleLevel.Off), new(0.18f, new(0.9f, 0.45f))],
        [new(0.05f, new(0f, 0.45f))],
        [new(0.12f, new(0.9f, 0.6f))],
    ];

    private static readonly float[] Lengths = [.. Steps.Select(s => s.Sum(step => step.Seconds))];

    /// <summary>How long <paramref name="pattern"/> lasts, in seconds.</summary>
    public static float Length(HapticPattern pattern) => Lengths[(int)pattern];

    /// <summary>The motors <paramref name="elapsed"/> seconds into <paramref name="pattern"/>; off before and after it.</summary>
    public static RumbleLevel At(HapticPattern pattern, double elapsed)
    {
        if (elapsed < 0)
            return RumbleLevel.Off;
        var steps = Steps[(int)pattern];
        double end = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            end += steps[i].Seconds;
            if (elapsed < end)
                return steps[i].Level;
        }
        return RumbleLevel.Off;
    }

    /// <summary>
    /// The continuous haptic: intensity drives both motors; sharpness moves the weight from the big,
    /// dull motor (0) to the small, crisp one (1), with each keeping half its share at either end.
    /// </summary>
    public static RumbleLevel Continuous(float intensity, float sharpness)
    {
        float i = float.IsNaN(intensity) ? 0f : Math.Clamp(intensity, 0f, 1f);
        float s = float.IsNaN(sharpness) ? 0.5f : Math.Clamp(sharpness, 0f, 1f);
        return new RumbleLevel(i * (1f - 0.5f * s), i * (0.5f + 0.5f * s));
    }
}
