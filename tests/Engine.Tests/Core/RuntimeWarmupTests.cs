using Engine;

namespace Engine.Tests.Core;

// The cast table's fill itself is measured by the steady-play allocation bench: a test process has
// filled that table long before any test runs (the runner's own reflection does), so no test here could see it grow.
[CollectionDefinition(nameof(RuntimeWarmupTests), DisableParallelization = true)]
public sealed class CollectsAlone;

// Its collection is forced, and a forced collection makes other tests' type caches be made again
// inside what they measure: these run on their own.
[Collection(nameof(RuntimeWarmupTests))]
public class RuntimeWarmupTests
{
    sealed class Finalizing
    {
        public static int RanUnmade;
        readonly bool _made = true;

        ~Finalizing()
        {
            if (!_made) Interlocked.Increment(ref RanUnmade);
        }
    }

    static class Witness
    {
        public static bool StaticConstructorRan;
    }

    sealed class StaticallyMade
    {
        static StaticallyMade() => Witness.StaticConstructorRan = true;
    }

    [Fact]
    public void The_cast_table_is_filled_without_finalizers_or_static_constructors_running()
    {
        _ = new Finalizing();
        int asked = RuntimeWarmup.FillCastTable([typeof(RuntimeWarmupTests).Assembly]);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(asked > 0);
        Assert.Equal(0, Finalizing.RanUnmade);
        Assert.False(Witness.StaticConstructorRan);
    }

    [Fact]
    public void The_warm_up_starts_once_per_process_and_its_thread_ends()
    {
        var first = RuntimeWarmup.Start(typeof(Runtime).Assembly);
        var second = RuntimeWarmup.Start(typeof(Runtime).Assembly);

        Assert.Null(second);
        // Another test of this process may have started it first.
        if (first != null) Assert.True(first.Join(TimeSpan.FromSeconds(30)));
    }
}
