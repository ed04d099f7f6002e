/*
 * Maps layer names to slots 0 to 31 and turns names into bit masks, with slot i as bit i. Lookups
 * scan one array for an exact, case-sensitive match.
 */
namespace Engine;

/// <summary>Named layers 0..31 and masks built from them.</summary>
public sealed class LayerTable
{
    public const int Default = 0;
    public const int UI = 5;
    readonly string?[] _names = new string?[32];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a free layer slot (or returns the slot already holding the name).</summary>
    public int Define(string name, int? index = null)
    {
        // A known name wins over the index asked for: Define("UI", 10) returns 5 and leaves slot
        // 10 alone.
        int existing = IndexOf(name);
        if (existing >= 0) return existing;
        if (index is { } i)
        {
            if (i < 0 || i > 31) throw new ArgumentOutOfRangeException(nameof(index));
            _names[i] = name;
            return i;
        }
        // Automatic numbering starts at 8, so lower slots are filled only by an explicit index.
        for (int k = 8; k < 32; k++)
            if (_names[k] == null) { _names[k] = name; return k; }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < 32; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public string? NameOf(int index) => index is >= 0 and < 32 ? _names[index] : null;

    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            // An unknown name adds no bit, so Mask("UI", "Nope") is 1 << 5 = 32.
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = ~0;
}
