using Engine;
using Kestrune;

/// <summary>Holds the game's current phase, with its short class name for display.</summary>
public class StateVariable : DataAsset
{
    public IState? Value;
    public string typeName = "";

    // .NET holds what it knows of a type only weakly and makes its name again after a collection:
    // each phase's name is kept here, so a change of phase in play makes nothing.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> s_names = new();

    /// <summary>The short class name of <paramref name="state"/>, made once per class.</summary>
    public static string NameOf(IState state) => s_names.GetOrAdd(state.GetType(), static type => type.Name);

    public void SetValue(IState value)
    {
        Value = value;
        typeName = NameOf(value);
    }

    public void SetValue(StateVariable value)
    {
        Value = value.Value;
        typeName = Value is { } state ? NameOf(state) : "";
    }
}
