namespace Engine;

/// <summary>
/// Turns elapsed game time into a whole number of fixed steps. Leftover time carries into the
/// next frame; after a long hitch at most <see cref="MaxStepsPerFrame"/> steps run and the rest
/// is dropped, so the simulation slows down instead of spiralling.
/// </summary>
public sealed class FixedStepAccumulator
{
    public const int DefaultMaxStepsPerFrame = 5;

    private double accumulated;

    public FixedStepAccumulator(double stepSeconds, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        if (stepSeconds <= 0 || !double.IsFinite(stepSeconds))
            throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        if (maxStepsPerFrame < 1)
            throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), maxStepsPerFrame, "At least one step per frame.");
        StepSeconds = stepSeconds;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public double StepSeconds { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>Time waiting for the next step, in seconds.</summary>
    public double Leftover => accumulated;

    public int Advance(double elapsed)
    {
        if (elapsed > 0 && double.IsFinite(elapsed))
            accumulated += elapsed;

        // A small tolerance keeps a frame of exactly one step from rounding to zero steps.
        int steps = (int)Math.Floor((accumulated + StepSeconds * 1e-6) / StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            accumulated = 0;
            return MaxStepsPerFrame;
        }

        accumulated = Math.Max(0, accumulated - steps * StepSeconds);
        return steps;
    }

    public void Reset() => accumulated = 0;
}
