/// <summary>More rows of shots side by side.</summary>
public class ItemDoubleShoot : Item
{
    public DoubleShotData doubleShootData;

    /// <summary>
    /// Assigns the whole record, so a second item of this kind replaces the first one's values
    /// instead of adding to them.
    /// </summary>
    public override void Affect(ref ShotRecords shots) => shots.doubleShotData = doubleShootData;

    public override void Clear(ref ShotRecords shots) => shots.doubleShotData = default;

    public override void IncreaseLvl() => doubleShootData.lvl += 1;
}
