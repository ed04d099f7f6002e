using System.Globalization;

namespace Game.Tests.Targets;

public class HitPointTextTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(7.5f)]
    [InlineData(-3f)]
    [InlineData(8191f)]
    [InlineData(8192f)]
    [InlineData(1e9f)]
    [InlineData(0.04f)]
    [InlineData(-2.25f)]
    [InlineData(1023.75f)]
    public void Labels_read_as_the_number_formatted_and_the_same_text_comes_back_for_a_value(float hp)
    {
        var inv = CultureInfo.InvariantCulture;
        Assert.Equal(hp.ToString(hp == MathF.Floor(hp) ? "F0" : "F1", inv), HitPointText.Of(hp));
        if (hp == MathF.Floor(hp) && MathF.Abs(hp) < 1e6f) Assert.Equal(((int)hp).ToString(inv), HitPointText.Of((int)hp));
        // Small whole values are kept: the next hit to the same value builds nothing; so are the
        // halves and quarters that fractional damage leaves.
        if (hp == MathF.Floor(hp) && MathF.Abs(hp) < 8192f) Assert.Same(HitPointText.Of(hp), HitPointText.Of(hp));
        if (hp * 4f == MathF.Floor(hp * 4f) && MathF.Abs(hp) < 1024f) Assert.Same(HitPointText.Of(hp), HitPointText.Of(hp));
    }

    [Theory]
    [InlineData(12f, "-12")]
    [InlineData(7.5f, "-7.5")]
    [InlineData(0f, "-0")]
    [InlineData(2.3f, "-2.3")]
    [InlineData(5000f, "-5000")]
    public void A_wall_reads_minus_what_it_has_left(float hp, string text)
    {
        Assert.Equal(text, HitPointText.Minus(hp));
        Assert.Equal(text, HitPointText.Minus(hp));
    }

    [Fact]
    public void A_lens_falling_below_zero_or_a_wall_counting_down_shows_its_first_values_without_formatting()
    {
        HitPointText.Of(0);
        // Values a run reaches for the first time mid-level: a lens's power of -1 to -2047, a wall's -0 to -1023.
        var meter = AllocationMeter.Start();
        for (int v = 1; v < 2048; v++) HitPointText.Of(-v);
        for (int v = 1; v < 2048; v++) HitPointText.Of((float)-v);
        for (int v = 0; v < 1024; v++) HitPointText.Minus(v);
        long allocated = meter.Bytes;

        Assert.Equal(0, allocated);
        Assert.Equal("-1789", HitPointText.Of(-1789));
        Assert.Equal("-987", HitPointText.Minus(987f));
    }
}
