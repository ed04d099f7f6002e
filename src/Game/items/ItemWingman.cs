using Engine;

/// <summary>A wingman at the runner's side while worn (<see cref="Wingman"/>), throwing by this record.</summary>
public class ItemWingman : Item
{
    public WingmanData wingmanData;

    // Made with the level: the wingman's shots are reserved then, not in play.
    protected override void OnCreate() =>
        Runtime.FindWithTag(GameNames.PlayerTag)?.GetComponentInChildren<Wingman>(includeInactive: true)?.ReserveShots(wingmanData);

    public override void Affect(ref ShotRecords shots)
    {
        shots.wingmanData = wingmanData;
        shots.wingman = true;
    }

    public override void Clear(ref ShotRecords shots)
    {
        shots.wingmanData = default;
        shots.wingman = false;
    }

    public override void IncreaseLvl() => wingmanData.lvl += 1;
}
