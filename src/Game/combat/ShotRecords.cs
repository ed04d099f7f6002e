/// <summary>
/// The records that decide how many shots can be out at once, each at the strongest the items of a
/// level can give: what the level's build reserves shots and hit effects for.
/// </summary>
public struct ShotRecords
{
    public int DoubleShot, Spread, Burst, RateBoost, Ricochet, Piercing, Clones;
    public bool SecondWeapon;

    /// <summary>True when every record here is at least that of <paramref name="other"/>: these put out as many shots or more.</summary>
    public readonly bool Covers(in ShotRecords other) =>
        DoubleShot >= other.DoubleShot && Spread >= other.Spread && Burst >= other.Burst && RateBoost >= other.RateBoost
        && Ricochet >= other.Ricochet && Piercing >= other.Piercing && Clones >= other.Clones && (SecondWeapon || !other.SecondWeapon);
}
