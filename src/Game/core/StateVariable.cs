using Engine;
using Kestrune;

/// <summary>Holds the game's current phase, with its short class name for display.</summary>
public class StateVariable : DataAsset
{
    public IState? Value;
    public string typeName = "";

    public void SetValue(IState value)
    {
        Value = value;
        typeName = value.GetType().Name;
    }

    public void SetValue(StateVariable value)
    {
        Value = value.Value;
        typeName = Value?.GetType().Name ?? "";
    }
}
