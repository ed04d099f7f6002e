/// <summary>A fan of headings; its end clears the angle as well as the level.</summary>
public class ItemSpreadShot : Item
{
    public SpreadShotData spreadShotData;

    public override void Foresee(ref ShotRecords strongest) => strongest.Spread = Math.Max(strongest.Spread, spreadShotData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetSpreadShotData(spreadShotData);

    public override void IncreaseLvl() => spreadShotData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetSpreadShotData();
    }
}
