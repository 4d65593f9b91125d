namespace Engine.Haptics;

/// <summary>
/// How hard a gamepad's two motors run, each 0..1: the strong, low-frequency one (a heavy thud)
/// and the weak, high-frequency one (a sharp buzz).
/// </summary>
public readonly record struct RumbleLevel(float Strong, float Weak)
{
    public static readonly RumbleLevel Off = default;

    public bool IsOff => Strong <= 0f && Weak <= 0f;

    /// <summary>Each motor at the stronger of the two.</summary>
    public static RumbleLevel Max(RumbleLevel a, RumbleLevel b) => new(MathF.Max(a.Strong, b.Strong), MathF.Max(a.Weak, b.Weak));

    /// <summary>Both motors kept within 0..1 (a NaN is off).</summary>
    public RumbleLevel Clamped() => new(Clamp01(Strong), Clamp01(Weak));

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
