namespace TestSupport;

public static class AllocationMeter
{
    /// <summary>
    /// Bytes this thread allocates running <paramref name="work"/>, the least of a few rounds: the
    /// runtime's own one-off allocations (tiered JIT under a loaded test run) then do not count,
    /// while anything the work itself allocates shows in every round.
    /// </summary>
    public static long Least(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
