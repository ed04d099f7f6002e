/// <summary>Harder shots.</summary>
public class ItemPowerBoost : Item
{
    public PowerBoostData powerBoostData;

    public override void Affect(ref ShotRecords shots) => shots.powerBoostData = powerBoostData;

    public override void Clear(ref ShotRecords shots) => shots.powerBoostData = default;

    /// <summary>
    /// Raises the level in this item's own record; lifeTime and elapsedTime stay as they are, so
    /// the timer does not restart.
    /// </summary>
    public override void IncreaseLvl() => powerBoostData.lvl += 1;
}
