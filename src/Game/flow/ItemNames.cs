using System.Globalization;

/// <summary>
/// What the HUD and the pop-ups call each item kind, and the pickup line ("Spread shot · 7 s").
/// A kind missing from the table reads "Item": a new kind then still shows, only unnamed.
/// </summary>
public static class ItemNames
{
    public const string Unnamed = "Item";
    // Pickup lines are written ahead up to this lifetime; a longer one is formatted as it comes.
    const int SecondsWrittenAhead = 120;

    static readonly Dictionary<Type, string> s_names = new()
    {
        [typeof(ItemSpreadShot)] = "Spread shot",
        [typeof(ItemDoubleShoot)] = "Double shot",
        [typeof(ItemBurst)] = "Burst",
        [typeof(ItemShootRateBoost)] = "Fast fire",
        [typeof(ItemPowerBoost)] = "Power",
        [typeof(ItemCritical)] = "Critical",
        [typeof(ItemPiercing)] = "Piercing",
        [typeof(ItemRicochet)] = "Ricochet",
        [typeof(ItemMultiply)] = "Clones",
        [typeof(ItemSecondaryWeapon)] = "Second gun",
        [typeof(ItemWingman)] = "Wingman",
    };

    static readonly Dictionary<Type, string[]> s_pickupLines = PickupLines();

    static Dictionary<Type, string[]> PickupLines()
    {
        var lines = new Dictionary<Type, string[]>();
        foreach (var (type, name) in s_names)
        {
            var row = new string[SecondsWrittenAhead + 1];
            for (int s = 0; s < row.Length; s++) row[s] = Line(name, s);
            lines[type] = row;
        }
        return lines;
    }

    /// <summary>Makes the tables now (they are made once per process), rather than at the first pickup.</summary>
    public static void WriteAhead() => _ = s_pickupLines.Count;

    public static string Of(Item item) => s_names.TryGetValue(item.GetType(), out var name) ? name : Unnamed;

    /// <summary>"Spread shot · 7 s": the name and its whole lifetime, rounded up.</summary>
    public static string PickupLine(Item item)
    {
        int seconds = SecondsLeft(item.lifeTime, 0f);
        if (s_pickupLines.TryGetValue(item.GetType(), out var row) && (uint)seconds < (uint)row.Length) return row[seconds];
        return Line(Of(item), seconds);
    }

    /// <summary>Whole seconds left, rounded up so a tile reads "1 s" until it ends.</summary>
    public static int SecondsLeft(float lifeTime, float elapsed)
    {
        float left = lifeTime - elapsed;
        if (!float.IsFinite(left) || left <= 0f) return 0;
        return (int)MathF.Min(MathF.Ceiling(left), 100000f);
    }

    static string Line(string name, int seconds) => name + " · " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
}
