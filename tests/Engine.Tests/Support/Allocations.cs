namespace Engine.Tests.Support;

/// <summary>Bytes allocated on this thread by steady work.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least the work allocates over a few runs. Under a loaded test run the JIT may still be
    /// recompiling hot methods; one run in which the work itself allocates nothing is the proof.
    /// </summary>
    public static long Least(Action work, int attempts = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
