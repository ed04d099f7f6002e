/// <summary>Shots in a column: each heading fires one more shot behind the first per level.</summary>
public class ItemBurst : Item
{
    public BurstData burstData;

    public override void Affect(ref ShotRecords shots) => shots.burstData = burstData;

    public override void Clear(ref ShotRecords shots) => shots.burstData = default;

    public override void IncreaseLvl() => burstData.lvl += 1;
}
