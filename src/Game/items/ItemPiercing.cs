/// <summary>Shots that go through targets.</summary>
public class ItemPiercing : Item
{
    public PiercingData piercingData;

    public override void Foresee(ref ShotRecords strongest) => strongest.Piercing = Math.Max(strongest.Piercing, piercingData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetPiercingData(piercingData);

    public override void IncreaseLvl() => piercingData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetPiercingData();
    }
}
