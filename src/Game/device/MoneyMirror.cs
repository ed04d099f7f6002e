using Engine;
using Kestrune;

/// <summary>Keeps the analytics' float copy of the money equal to the money held.</summary>
public sealed class MoneyMirror : Component
{
    public IntegerVariable source = null!;
    public FloatVariable target = null!;

    protected override void OnEnable() => Mirror();
    protected override void LateUpdate() => Mirror();

    /// <summary>Copies the money now: a report made mid-frame (a purchase) would otherwise carry the frame's old balance.</summary>
    public void Mirror() => target.Value = source.Value;
}
