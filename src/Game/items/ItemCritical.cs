/// <summary>A chance of a critical hit on every shot.</summary>
public class ItemCritical : Item
{
    public CriticalData criticalData;

    public override void Affect(ref ShotRecords shots) => shots.criticalData = criticalData;

    public override void Clear(ref ShotRecords shots) => shots.criticalData = default;

    public override void IncreaseLvl() => criticalData.lvl += 1;
}
