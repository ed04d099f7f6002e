using Engine;
using Kestrune;

/// <summary>Keeps the analytics' float copy of the money equal to the money held.</summary>
public sealed class MoneyMirror : Component
{
    public IntegerVariable source = null!;
    public FloatVariable target = null!;

    protected override void OnEnable() => target.Value = source.Value;
    protected override void LateUpdate() => target.Value = source.Value;
}
