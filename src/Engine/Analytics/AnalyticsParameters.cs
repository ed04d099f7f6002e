namespace Engine.Analytics;

/// <summary>
/// The publisher SDK's parameter bag: three maps by key, for strings, 32-bit integers and doubles.
/// Each <c>Set</c> returns the same bag so entries chain; setting a key again replaces its value in that map.
/// </summary>
public sealed class AnalyticsParameters
{
    // Room for a report's few keys from the start: a bag kept for reports in play then fills without allocating.
    const int Room = 4;
    readonly Dictionary<string, string?> _strings = new(Room, StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(Room, StringComparer.Ordinal);
    readonly Dictionary<string, double> _doubles = new(Room, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string?> Strings => _strings;
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, double> Doubles => _doubles;
    internal Dictionary<string, string?> StringMap => _strings;
    internal Dictionary<string, int> IntMap => _ints;
    internal Dictionary<string, double> DoubleMap => _doubles;
    public int Count => _strings.Count + _ints.Count + _doubles.Count;

    public AnalyticsParameters Set(string key, string? value)
    {
        _strings[key] = value;
        return this;
    }

    public AnalyticsParameters Set(string key, int value)
    {
        _ints[key] = value;
        return this;
    }

    public AnalyticsParameters Set(string key, double value)
    {
        _doubles[key] = value;
        return this;
    }
}
