/// <summary>Shots that bounce on to another target.</summary>
public class ItemRicochet : Item
{
    public RicochetData ricochetData;

    public override void Foresee(ref ShotRecords strongest) => strongest.Ricochet = Math.Max(strongest.Ricochet, ricochetData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetRicochetData(ricochetData);

    public override void IncreaseLvl() => ricochetData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetRicochetData();
    }
}
