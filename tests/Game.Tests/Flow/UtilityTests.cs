/*
 * Pins the results of the Utility helpers and some extension methods: money texts, rounding,
 * repeatable random picks, element lookup, child search, ground distance and delayed calls. The
 * plain cases compare one call with a fixed value. The child search and delay tests need a
 * headless host, because they work on scene objects and on frames that are stepped.
 */
using Engine;
using Kestrune;

namespace Game.Tests.Flow;

public class UtilityTests
{
    /// <summary>
    /// The unit is chosen before rounding, so 999950 is 999.95 thousand and prints as 1000K, not
    /// 1M. K shows up to one decimal, M up to two and B up to three, without trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-999, "-999")]
    [InlineData(1000, "1K")]
    [InlineData(-1000, "-1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(1250, "1.3K")]
    [InlineData(999950, "1000K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(2147483647, "2.147B")]
    [InlineData(-2147483648, "-2.147B")]
    public void Short_money_texts(int value, string expected) => Assert.Equal(expected, Utility.FormatBigNumbers(value));

    /// <summary>
    /// 12 / 5 is 2.4 and goes to 2 fives, 13 / 5 is 2.6 and goes to 3; negative values mirror this.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 10)]
    [InlineData(13, 15)]
    [InlineData(-12, -10)]
    [InlineData(-13, -15)]
    public void Round_off_to_fives(int value, int expected) => Assert.Equal(expected, Utility.RoundOff(value));

    [Fact]
    public void Random_numbers_are_distinct_and_repeat_for_the_same_arguments()
    {
        var a = Utility.RandomNumbers(10, 4, 7);
        Assert.Equal(a, Utility.RandomNumbers(10, 4, 7));
        Assert.Equal(4, a.Distinct().Count());
        Assert.All(a, n => Assert.InRange(n, 0, 9));
    }

    [Fact]
    public void Element_access_past_the_end_gives_the_last()
    {
        var three = new[] { "a", "b", "c" };
        Assert.Equal("c", three.GetByIndex(7));
        Assert.Equal("b", three.Select(s => s).GetByIndex(1));
        Assert.Equal("c", three.Select(s => s).GetByIndex(9));
    }

    [Fact]
    public void Find_in_children_is_depth_first_and_starts_with_itself()
    {
        using var t = new TestHost();
        var root = t.Runtime.CreateObject("Hand");
        var arm = root.AddChild("Arm");
        arm.AddChild("Hand");
        var deep = arm.AddChild("Finger");
        root.AddChild("Finger");
        Assert.Same(root.Transform, root.Transform.FindInChildren("Hand"));
        // The root's own Finger child is nearer, yet the one under Arm wins because Arm's branch
        // is searched to its end first.
        Assert.Same(deep.Transform, root.Transform.FindInChildren("Finger"));
        Assert.Null(root.Transform.FindInChildren("Toe"));
        root.SetLayerRecursively(9);
        Assert.Equal(9, deep.Layer);
    }

    /// <summary>
    /// X differs by 3 and Z by 4, which gives 5; the 14 of height is left out.
    /// </summary>
    [Fact]
    public void Ground_distance_ignores_height() =>
        Assert.Equal(5f, new System.Numerics.Vector3(0, 10, 0).GetDistance2D(new System.Numerics.Vector3(3, -4, 4)), 4);

    sealed class Owner : Component { }

    [Fact]
    public void Delay_counts_frame_time_from_the_frame_it_starts()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var owner = t.Runtime.CreateObject("o").AddComponent<Owner>();
        int calledAtFrame = -1;
        t.Step();
        int started = t.Runtime.Time.FrameCount;
        Utility.Delay(owner, 0.5f, () => calledAtFrame = t.Runtime.Time.FrameCount);
        t.Step(3);
        // 0.25 in the start frame, 0.25 in the next, the callback in the frame after that.
        Assert.Equal(started + 2, calledAtFrame);

        bool atOnce = false;
        // A zero delay runs the callback inside the call, with no frame stepped.
        Utility.Delay(owner, 0f, () => atOnce = true);
        Assert.True(atOnce);
    }
}
