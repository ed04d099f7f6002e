/// <summary>Faster volleys.</summary>
public class ItemShootRateBoost : Item
{
    public ShootRateBoostData shootRateBoostData;

    /// <summary>
    /// Foresee also runs this on a trial set of records, so it must write only to the shots passed
    /// in.
    /// </summary>
    public override void Affect(ref ShotRecords shots) => shots.shootRateBoostData = shootRateBoostData;

    public override void Clear(ref ShotRecords shots) => shots.shootRateBoostData = default;

    public override void IncreaseLvl() => shootRateBoostData.lvl += 1;
}
