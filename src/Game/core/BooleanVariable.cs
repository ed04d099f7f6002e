using Engine;

/// <summary>A shared flag: run started, scene transition in progress, may shoot.</summary>
public class BooleanVariable : DataAsset
{
    public bool Value;

    public void SetValue(BooleanVariable value) => Value = value.Value;

    public void SetValue(bool value) => Value = value;

    public void Toggle() => Value = !Value;
}
