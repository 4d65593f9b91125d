using Engine.Logging;

namespace Engine;

/// <summary>How a runtime is set up; the defaults suit tests (in-memory preferences, a private logger).</summary>
public sealed class RuntimeOptions
{
    public Logger? Logger { get; init; }

    public float FixedDeltaTime { get; init; } = GameClock.DefaultFixedDeltaTime;

    public int MaxFixedStepsPerFrame { get; init; } = FixedStepAccumulator.DefaultMaxStepsPerFrame;

    public Random? Random { get; init; }

    /// <summary>The preferences file; null keeps preferences in memory.</summary>
    public string? PreferencesPath { get; init; }

    public string? DataPath { get; init; }

    public bool IsDevelopmentBuild { get; init; }
}
