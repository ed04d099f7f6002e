using Engine;

/// <summary>A shared whole number: level index, money, era, set level, counts.</summary>
public class IntegerVariable : DataAsset
{
    public int Value;

    /// <summary>The one setter that logs, so value changes made through wiring show in the log.</summary>
    public void SetValue(int value)
    {
        Log?.Write(Engine.Diagnostics.LogLevel.Info, "Setting value to ", value);
        Value = value;
    }

    public void SetValue(IntegerVariable value) => Value = value.Value;

    // Plain wrapping 32-bit addition: money and counts are never clamped here.
    public void ApplyChange(int amount) => Value = unchecked(Value + amount);

    public void ApplyChange(IntegerVariable amount) => Value = unchecked(Value + amount.Value);
}
