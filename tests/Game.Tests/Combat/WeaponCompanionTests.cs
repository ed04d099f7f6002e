/*
 * Covers two helpers that work from shared variables: the manager that shows one weapon model by
 * level, and the calculator that derives fire rate and range from base values and lens totals. The
 * manager is driven by stepping the host after each level change, while the calculator's update
 * methods are called directly and need no host.
 */
using Engine;

namespace Game.Tests.Combat;

public class WeaponCompanionTests
{
    [Fact]
    public void The_main_weapon_model_follows_the_weapon_level()
    {
        using var t = new TestHost();
        var level = new IntegerVariable { Value = 1 };
        var models = Enumerable.Range(0, 3).Select(i => t.Runtime.CreateObject("Model" + i)).ToArray();
        var manager = t.Runtime.CreateObject("Weapons").AddComponent<PlayerMainWeaponManager>(m =>
        {
            m.mainWeaponLevel = level;
            m.mainWeapons = models;
        });
        // Gives one digit per model in index order, so "0 1 0" means only the model at index 1 is
        // active.
        string Shown() => string.Join(" ", models.Select(m => m.ActiveSelf ? 1 : 0));

        t.Step();
        Assert.Equal("0 1 0", Shown());

        level.Value = 2;
        t.Step();
        Assert.Equal("0 0 1", Shown());

        level.Value = 7; // no model for it: all hidden
        t.Step();
        Assert.Equal("0 0 0", Shown());
        // The out-of-range level is still remembered, and the return to 0 below must bring a model
        // back from the all-hidden state.
        Assert.Equal(7, manager.lastMainWeaponLevel);

        level.Value = 0;
        t.Step();
        Assert.Equal("1 0 0", Shown());
    }

    /// <summary>
    /// The rate is base + lens × increase: 2 + 100 × 0.01 = 3. At -500 the sum is 2 - 5 = -3, so
    /// the floor of 2 / 10 = 0.2 applies.
    /// </summary>
    public static TheoryData<float, float, float, float> ShootRates => new()
    {
        // base rate, lens total, increase per lens point, derived rate
        { 2f, 0f, 0.01f, 2f },
        { 2f, 100f, 0.01f, 3f },
        { 2f, -100f, 0.01f, 1f },
        { 2f, -500f, 0.01f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(ShootRates))]
    public void Lenses_bring_the_derived_fire_rate_no_lower_than_a_tenth_of_the_base(float baseRate, float lens, float increase, float expected)
    {
        var calculator = Calculator();
        calculator.baseShootRate!.Value = baseRate;
        calculator.shootRateLens!.Value = lens;
        calculator.shootPerSecondIncrease!.Value = increase;

        calculator.UpdateShootRate();

        Assert.Equal(expected, calculator.shootRate!.Value, 5);
    }

    [Theory]
    [InlineData(20f, 0.5f, 10f, 25.25f)]
    [InlineData(20f, 0.5f, -100f, 5f)]
    public void The_derived_range_grows_with_the_lenses_and_keeps_its_minimum(float baseRange, float increase, float lens, float expected)
    {
        // In the second case 0.5 × -100 takes the range far below zero, so the minimum of 5 is the
        // result. The first case expects 25.25, slightly more than the plain 20 + 0.5 × 10.
        var calculator = Calculator();
        calculator.baseBulletRange!.Value = baseRange;
        calculator.bulletRangeIncrease!.Value = increase;
        calculator.bulletRangeLens!.Value = lens;
        calculator.minBulletRange!.Value = 5f;

        calculator.UpdateBulletRange();

        Assert.Equal(expected, calculator.bulletRange!.Value, 5);
    }

    /// <summary>
    /// Fills the fields with fresh variables, because the tests reach them through the
    /// null-forgiving operator, which checks nothing at run time. New instances also keep values
    /// from leaking between theory cases.
    /// </summary>
    static StatIncreaseCalculator Calculator() => new()
    {
        shootPerSecondIncrease = new FloatVariable(),
        baseShootRate = new FloatVariable(),
        bulletRangeIncrease = new FloatVariable(),
        baseBulletRange = new FloatVariable(),
        minBulletRange = new FloatVariable(),
        shootRate = new FloatVariable(),
        bulletRange = new FloatVariable(),
        shootRateLens = new FloatVariable(),
        bulletRangeLens = new FloatVariable(),
    };
}
