/// <summary>Shots that go through targets.</summary>
public class ItemPiercing : Item
{
    public PiercingData piercingData;

    public override void Affect(ref ShotRecords shots) => shots.piercingData = piercingData;

    /// <summary>
    /// OnLifeTimeEnd calls this only after RemoveItem, since a manager still holding the item would
    /// write the record again.
    /// </summary>
    public override void Clear(ref ShotRecords shots) => shots.piercingData = default;

    public override void IncreaseLvl() => piercingData.lvl += 1;
}
