/// <summary>A wingman's record; nothing in the game reads it yet.</summary>
public class ItemWingman : Item
{
    public WingmanData wingmanData;

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetWingmanData(wingmanData);

    public override void IncreaseLvl() => wingmanData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetWingmanData();
    }
}
