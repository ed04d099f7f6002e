/*
 * Checks how an upgrade turns its level into a price and an effect: the level indexes a table, and
 * past the last entry a fixed step is added for each further level. Most tests build an upgrade in
 * memory and read it at one level; the others raise the level first, once through a shared asset.
 */
using Engine;

namespace Game.Tests.Core;

public class IncrementalVariableTests
{
    /// <summary>
    /// The id and display name are fixed because just one test reads them; the tables, steps and
    /// level decide the results.
    /// </summary>
    static IncrementalVariable Upgrade(int[] prices, int priceStep, float[] effects, float effectStep, int level = 0) =>
        new()
        {
            incrementalInfo = new IncrementalInfo
            {
                id = "rate",
                displayName = "Fire Rate",
                lvl = level,
                prices = prices,
                effects = effects,
                fixedPriceChange = priceStep,
                fixedEffectChange = effectStep,
            },
        };

    /// <summary>
    /// The last entry, 40, belongs to level 2, so level 3 costs 40 + 25 = 65 and level 100 costs 40
    /// + 98 * 25 = 2490.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(3, 65)]
    [InlineData(4, 90)]
    [InlineData(5, 115)]
    [InlineData(100, 2490)]
    public void Prices_follow_the_table_then_grow_one_step_per_level(int level, int price)
    {
        var upgrade = Upgrade([10, 20, 40], 25, [1f], 0f, level);
        Assert.Equal(price, upgrade.GetPrice());
    }

    /// <summary>
    /// The table ends at level 1, so level 4 gives 1.5 + 3 * 0.25 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 1.75f)]
    [InlineData(3, 2.0f)]
    [InlineData(4, 2.25f)]
    public void Effects_follow_the_table_then_grow_one_step_per_level(int level, float effect)
    {
        var upgrade = Upgrade([10], 0, [1.0f, 1.5f], 0.25f, level);
        Assert.Equal(effect, upgrade.GetEffect());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(100000)]
    public void A_one_entry_table_with_no_step_is_constant(int level)
    {
        var upgrade = Upgrade([50], 0, [0.3f], 0f, level);
        Assert.Equal(50, upgrade.GetPrice());
        Assert.Equal(0.3f, upgrade.GetEffect());
    }

    /// <summary>
    /// At level 100,000 the price is 40 + 99,998 * 35 = 3,499,970, which still fits. Larger
    /// products are held at the largest int instead of wrapping, and a negative step stops at 0: 40
    /// - 998 * 5 would be -4950.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 35, int.MaxValue, 4.2949673E+10f)]
    [InlineData(100_000_000, 35, int.MaxValue, 2E+09f)]
    [InlineData(100_000, 35, 3_499_970, 2_000_000f)]
    [InlineData(-1, 35, 10, 0f)]
    [InlineData(int.MinValue, 35, 10, 0f)]
    [InlineData(1000, -5, 0, 20_000f)]
    [InlineData(int.MaxValue, int.MinValue, 0, 4.2949673E+10f)]
    public void Prices_stay_between_0_and_the_largest_int_and_a_level_below_0_reads_the_tables_start(int level, int priceStep, int price, float effect)
    {
        var upgrade = Upgrade([10, 20, 40], priceStep, [0f, 20f], 20f, level);
        Assert.Equal(price, upgrade.GetPrice());
        // The tolerance scales with the effect, because floats near 4.29E+10 lie thousands apart;
        // for an expected 0 it is 0, so the match must be exact.
        Assert.Equal(effect, upgrade.GetEffect(), effect * 1e-6f);
    }

    [Fact]
    public void Raising_the_level_stops_at_the_largest_int()
    {
        // One level below the limit, so adding 5 would wrap to a negative number if the sum were
        // not capped. The price, 10 plus one per level, passes the limit too.
        var upgrade = Upgrade([10], 1, [0f], 1f, int.MaxValue - 1);
        upgrade.IncreaseLevel(5);
        Assert.Equal(int.MaxValue, upgrade.GetLevel());
        Assert.Equal(int.MaxValue, upgrade.GetPrice());
    }

    [Fact]
    public void Buying_levels_moves_price_and_effect_with_tables_of_different_lengths()
    {
        // From level 3 to 5, the price is three steps past its table, 40 + 75, and the effect four
        // past its shorter one, 1.5 + 1.0.
        var upgrade = Upgrade([10, 20, 40], 25, [1.0f, 1.5f], 0.25f, level: 3);
        upgrade.IncreaseLevel(2);

        Assert.Equal(5, upgrade.GetLevel());
        Assert.Equal(115, upgrade.GetPrice());
        Assert.Equal(2.5f, upgrade.GetEffect());
        Assert.Equal("rate", upgrade.GetID());
        Assert.Equal("Fire Rate", upgrade.GetDisplayName());
    }

    [Fact]
    public void Two_holders_of_one_upgrade_see_the_same_level()
    {
        using var host = new TestHost();
        var upgrade = host.Runtime.CreateAsset<IncrementalVariable>("Rate", "Upgrades/Rate");
        upgrade.incrementalInfo = Upgrade([10, 20], 5, [0f, 1f], 1f).incrementalInfo;

        // Raises the level through the reference loaded by path; the checks read it through the
        // one kept from creation, so both must share one state.
        host.Runtime.Resources.Load<IncrementalVariable>("Upgrades/Rate")!.IncreaseLevel(1);

        Assert.Equal(1, upgrade.GetLevel());
        Assert.Equal(20, upgrade.GetPrice());
    }
}
