using System.Globalization;

/// <summary>
/// Whole numbers as label text, each made once and kept: labels that follow a count every hit or
/// every frame then allocate nothing after the first time a value is shown.
/// </summary>
public static class NumberLabels
{
    const int Lowest = -1024;
    const int Highest = 1 << 16;
    static readonly string?[] s_plain = new string?[Highest - Lowest + 1];
    static readonly string?[] s_times = new string?[Highest + 1];

    /// <summary>The number in plain decimal ("-3", "42").</summary>
    public static string Of(int value)
    {
        if (value < Lowest || value > Highest) return value.ToString(CultureInfo.InvariantCulture);
        return s_plain[value - Lowest] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A multiplier ("×2"); below 0 reads as ×0.</summary>
    public static string Times(int value)
    {
        if (value < 0) value = 0;
        if (value > Highest) return "×" + value.ToString(CultureInfo.InvariantCulture);
        return s_times[value] ??= "×" + value.ToString(CultureInfo.InvariantCulture);
    }
}
