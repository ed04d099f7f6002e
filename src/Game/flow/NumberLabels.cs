using System.Globalization;

/// <summary>
/// Multipliers as label text ("×3"), each made once and kept, like the hit-point numbers: a label
/// that follows a count every frame then allocates nothing after a value's first showing.
/// </summary>
public static class NumberLabels
{
    const int Cached = 1 << 12;
    // The combos a run reaches are written out with the first gate, so a new high mid-run formats nothing.
    const int WrittenAhead = 256;
    static readonly string?[] s_times = TimesUpTo(WrittenAhead);

    static string?[] TimesUpTo(int count)
    {
        var texts = new string?[Cached];
        for (int i = 0; i < count; i++) texts[i] = "×" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    static readonly string?[] s_counts = CountsUpTo(WrittenAhead);

    static string?[] CountsUpTo(int count)
    {
        var texts = new string?[Cached];
        for (int i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>A whole number as it is shown ("12"), negative ones made afresh.</summary>
    public static string Count(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return s_counts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A multiplier ("×2"); below 0 reads as ×0.</summary>
    public static string Times(int value)
    {
        if (value < 0) value = 0;
        if (value >= Cached) return "×" + value.ToString(CultureInfo.InvariantCulture);
        return s_times[value] ??= "×" + value.ToString(CultureInfo.InvariantCulture);
    }
}
