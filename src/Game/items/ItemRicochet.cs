/// <summary>Shots that bounce on to another target.</summary>
public class ItemRicochet : Item
{
    public RicochetData ricochetData;

    public override void Affect(ref ShotRecords shots) => shots.ricochetData = ricochetData;

    public override void Clear(ref ShotRecords shots) => shots.ricochetData = default;

    public override void IncreaseLvl() => ricochetData.lvl += 1;
}
