using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// A shared data asset (a variable, an event, a table): made once per runtime by content, kept
/// across scene loads, reachable by name and by resource path.
/// </summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";
    public Runtime? Runtime { get; internal set; }

    /// <summary>The owning runtime's development log; assets made outside a runtime (plain unit tests) log nowhere.</summary>
    protected Log? Log => Runtime?.Log.Development;

    public override string ToString() => Name;
}

public static class DataAssetExtensions
{
    /// <summary>Makes an asset owned by <paramref name="runtime"/>, registered under its name (and a resource path if given).</summary>
    public static T CreateAsset<T>(this Runtime runtime, string name, string? resourcePath = null) where T : DataAsset, new()
    {
        var asset = new T { Name = name, Runtime = runtime };
        runtime.Resources.Register(resourcePath ?? name, asset);
        return asset;
    }
}
