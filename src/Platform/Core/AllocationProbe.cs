namespace Rollcourse.Platform;

/// <summary>Measures what a steady loop allocates on the calling thread.</summary>
public static class AllocationProbe
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="windows"/> times and returns the fewest bytes one run
    /// allocated. A loop that allocates by itself does so in every run; what the runtime does once in a while
    /// (optimised code replacing the first compile at a moment that depends on how busy the machine is, a pool
    /// growing) lands in one run at most, so it cannot make the figure depend on timing.
    /// </summary>
    public static long SteadyBytes(Action window, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < windows && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
