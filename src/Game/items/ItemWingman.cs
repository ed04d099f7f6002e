using Engine;

/// <summary>A wingman at the runner's side while worn (<see cref="Wingman"/>), throwing by this record.</summary>
public class ItemWingman : Item
{
    public WingmanData wingmanData;

    // Made with the level: the wingman's shots are reserved then, not in play.
    protected override void OnCreate() =>
        Runtime.FindWithTag(GameNames.PlayerTag)?.GetComponentInChildren<Wingman>(includeInactive: true)?.ReserveShots(wingmanData);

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
