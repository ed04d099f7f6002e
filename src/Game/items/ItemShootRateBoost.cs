/// <summary>Faster volleys.</summary>
public class ItemShootRateBoost : Item
{
    public ShootRateBoostData shootRateBoostData;

    public override void Foresee(ref ShotRecords strongest) => strongest.RateBoost = Math.Max(strongest.RateBoost, shootRateBoostData.lvl);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetShootRateBoostData(shootRateBoostData);

    public override void IncreaseLvl() => shootRateBoostData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetShootRateBoostData();
    }
}
