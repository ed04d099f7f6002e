/*
 * Pins the balance values that the effect records derive from their level, and the names and
 * numbers of the equipment places. Each record is built with just lvl set, so a changed formula
 * fails in the rows it affects.
 */
namespace Game.Tests.Items;

public class EffectRecordTests
{
    /// <summary>
    /// Wingman damage is lvl + 1 and its rate 1 / (lvl + 1): level 3 gives 4 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f, 0f, 1, 1f)]
    [InlineData(1, 0.1f, 0.5f, 0.5f, 0.8f, 2, 0.5f)]
    [InlineData(2, 0.2f, 1.0f, 1.0f, 1.6f, 3, 1f / 3f)]
    [InlineData(3, 0.3f, 1.5f, 1.5f, 2.4f, 4, 0.25f)]
    [InlineData(4, 0.4f, 2.0f, 2.0f, 3.2f, 5, 0.2f)]
    [InlineData(5, 0.5f, 2.5f, 2.5f, 4.0f, 6, 1f / 6f)]
    public void Balance_by_level(int lvl, float critChance, float critMultiplier, float power, float rate, int wingmanDmg, float wingmanRate)
    {
        // The single-precision products: 3 × 0.1f is 0.3f only to within a unit in the last place.
        Assert.Equal(critChance, new CriticalData { lvl = lvl }.critChance, 6);
        // Steps of 0.5 are exact in binary, so no tolerance is needed.
        Assert.Equal(critMultiplier, new CriticalData { lvl = lvl }.critMultiplier);
        Assert.Equal(power, new PowerBoostData { lvl = lvl }.powerMultiplier);
        Assert.Equal(rate, new ShootRateBoostData { lvl = lvl }.shootRateMultiplier, 6);
        Assert.Equal(wingmanDmg, new WingmanData { lvl = lvl }.dmg);
        Assert.Equal(wingmanRate, new WingmanData { lvl = lvl }.shootRate);
    }

    [Fact]
    public void Equipment_place_names_and_values_stay_as_resource_paths_spell_them()
    {
        Assert.Equal("Head Body Belt Boots SecondaryWeapon", string.Join(' ', Enum.GetNames<EquipmentPlace>()));
        // Item platforms save a place as its number, so reordering would change what existing
        // saves mean.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<EquipmentPlace>().Select(p => (int)p));
    }
}
