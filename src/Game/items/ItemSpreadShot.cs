/// <summary>A fan of headings; its end clears the angle as well as the level.</summary>
public class ItemSpreadShot : Item
{
    public SpreadShotData spreadShotData;

    public override void Affect(ref ShotRecords shots) => shots.spreadShotData = spreadShotData;

    public override void Clear(ref ShotRecords shots) => shots.spreadShotData = default;

    public override void IncreaseLvl() => spreadShotData.lvl += 1;
}
