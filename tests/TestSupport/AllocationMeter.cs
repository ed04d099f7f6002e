namespace TestSupport;

/// <summary>How many bytes this thread allocates: the one way tests measure it.</summary>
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
            var meter = Start();
            work();
            least = Math.Min(least, meter.Bytes);
        }
        return least;
    }

    /// <summary>
    /// Starts counting here, for the part of a scenario that is measured when its set-up and its
    /// checks around it are not; read <see cref="Reading.Bytes"/> where the part ends.
    /// </summary>
    public static Reading Start() => new(GC.GetAllocatedBytesForCurrentThread());

    /// <summary>A started count. A struct, so starting one allocates nothing itself.</summary>
    public readonly struct Reading
    {
        readonly long _start;

        internal Reading(long start) => _start = start;

        /// <summary>Bytes this thread has allocated since the count started.</summary>
        public long Bytes => GC.GetAllocatedBytesForCurrentThread() - _start;
    }
}
