/// <summary>
/// Sets both lens totals to 0 when a level is built. The totals outlive scene loads, and a lens
/// resets only its own kind, so a level with no Range lens would otherwise start with the Range
/// bonus of the level before.
/// </summary>
public class LensTotalsReset : Engine.Component
{
    public FloatVariable rate = null!;
    public FloatVariable range = null!;

    protected override void OnCreate()
    {
        rate.Value = 0f;
        range.Value = 0f;
    }
}
