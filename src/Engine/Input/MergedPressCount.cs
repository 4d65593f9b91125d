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
    /// A lead left unmatched this many frames was missed by the other source, not merely seen later:
    /// the totals are levelled, or the lagging source's next press alone would be swallowed.
    /// </summary>
    public const int FramesToMatch = 3;

    private long firstTotal;
    private long secondTotal;
    private long passedOn;
    private int unmatchedFrames;

    /// <summary>The presses to hand on for this frame, given what each source counted since the last call. Once per frame.</summary>
    public int Take(int fromFirst, int fromSecond)
    {
        if (firstTotal != secondTotal && ++unmatchedFrames > FramesToMatch)
            firstTotal = secondTotal = passedOn;
        long leadBefore = Math.Sign(firstTotal - secondTotal);
        firstTotal += Math.Max(fromFirst, 0);
        secondTotal += Math.Max(fromSecond, 0);
        // A new lead (or a lead changing hands) starts its own wait for the other source.
        long lead = Math.Sign(firstTotal - secondTotal);
        if (lead != 0 && lead != leadBefore)
            unmatchedFrames = 0;

        long total = Math.Max(firstTotal, secondTotal);
        int fresh = (int)(total - passedOn);
        passedOn = total;
        return fresh;
    }
}
