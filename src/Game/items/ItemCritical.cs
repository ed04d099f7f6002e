/// <summary>A chance of a critical hit on every shot.</summary>
public class ItemCritical : Item
{
    public CriticalData criticalData;

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetCriticalData(criticalData);

    public override void IncreaseLvl() => criticalData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetCriticalData();
    }
}
