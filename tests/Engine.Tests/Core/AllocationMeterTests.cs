namespace Engine.Tests.Core;

/// <summary>The allocation tests are only as good as their meter: it must see a small allocation and count nothing else.</summary>
public sealed class AllocationMeterTests
{
    static object? _kept;

    [Fact]
    public void The_meter_sees_an_allocation_and_reads_zero_without_one()
    {
        var meter = AllocationMeter.Start();
        _kept = new byte[100];
        long withArray = meter.Bytes;

        long none = AllocationMeter.Least(() => _kept = null);
        long some = AllocationMeter.Least(() => _kept = new object());

        Assert.InRange(withArray, 100, 1024);
        Assert.Equal(0, none);
        Assert.True(some > 0, "a new object in every round");
    }
}
