using Kestrune;

namespace Game.Tests.Core;

[CollectionDefinition(nameof(StateNameTests), DisableParallelization = true)]
public sealed class CollectsAlone;

// It forces a collection, which makes other tests' type caches be made again inside what they
// measure: it runs on its own.
[Collection(nameof(StateNameTests))]
public class StateNameTests
{
    [Fact]
    public void A_change_of_state_after_a_collection_allocates_nothing()
    {
        // .NET lets go of what it knows of a type at a collection and makes its name again when asked.
        var current = new StateVariable();
        var start = new VariableTests.GameStartState();
        var runner = new VariableTests.RunnerState();
        current.SetValue(start);
        current.SetValue(runner);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var meter = AllocationMeter.Start();
        current.SetValue(start);
        current.SetValue(runner);
        long allocated = meter.Bytes;

        Assert.Equal(0, allocated);
        Assert.Equal("RunnerState", current.typeName);
    }
}
