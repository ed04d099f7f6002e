/// <summary>Harder shots.</summary>
public class ItemPowerBoost : Item
{
    public PowerBoostData powerBoostData;

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetPowerBoostData(powerBoostData);

    public override void IncreaseLvl() => powerBoostData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetPowerBoostData();
    }
}
