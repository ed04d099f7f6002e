/// <summary>More rows of shots side by side.</summary>
public class ItemDoubleShoot : Item
{
    public DoubleShotData doubleShootData;

    public override void Foresee(ref ShotRecords strongest) => strongest.DoubleShot = Math.Max(strongest.DoubleShot, doubleShootData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetDoubleShotData(doubleShootData);

    public override void IncreaseLvl() => doubleShootData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetDoubleShotData();
    }
}
