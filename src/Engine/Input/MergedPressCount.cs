namespace Engine.Input;

/// <summary>
/// Presses of one button reported by two sources that each see most of them, but not always the
/// same ones and not always in the same frame (one samples the device, the other reads its events).
/// The two running totals are compared and only the lead is passed on, so a press both saw counts
/// once even when they saw it a frame apart, and a press only one of them saw still counts.
/// </summary>
public sealed class MergedPressCount
{
    /// <summary>
    /// After this long without a press from either source both totals are level again: a press one
    /// source missed must not leave it behind for good, where its next press alone would be swallowed.
    /// </summary>
    public const double QuietSeconds = 0.25;

    private long firstTotal;
    private long secondTotal;
    private long passedOn;
    private double lastPressAt = double.NegativeInfinity;

    /// <summary>The presses to hand on for this frame, given what each source counted since the last call.</summary>
    /// <param name="now">Wall time in seconds, increasing; game time would stop on a pause.</param>
    public int Take(int fromFirst, int fromSecond, double now)
    {
        if (fromFirst <= 0 && fromSecond <= 0)
        {
            if (now - lastPressAt > QuietSeconds)
                firstTotal = secondTotal = passedOn;
            return 0;
        }
        lastPressAt = now;
        firstTotal += Math.Max(fromFirst, 0);
        secondTotal += Math.Max(fromSecond, 0);
        long lead = Math.Max(firstTotal, secondTotal);
        int fresh = (int)(lead - passedOn);
        passedOn = lead;
        return fresh;
    }
}
