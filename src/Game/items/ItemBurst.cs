/// <summary>Shots in a column: each heading fires one more shot behind the first per level.</summary>
public class ItemBurst : Item
{
    public BurstData burstData;

    public override void Foresee(ref ShotRecords strongest) => strongest.Burst = Math.Max(strongest.Burst, burstData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetBurstData(burstData);

    public override void IncreaseLvl() => burstData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetBurstData();
    }
}
