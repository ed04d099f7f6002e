/// <summary>
/// The records that decide how many shots can be out at once, each at the strongest the items of a
/// level can give: what the level's build reserves shots and hit effects for.
/// </summary>
public struct ShotRecords
{
    public int DoubleShot, Spread, Burst, RateBoost, Ricochet, Piercing, Clones;
    public bool SecondWeapon;
}
