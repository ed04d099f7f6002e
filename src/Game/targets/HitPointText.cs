using System.Globalization;

/// <summary>
/// The numbers shown over targets, made once per value: a label changes on every hit, and a
/// volley of hundreds of shots must not build a string for each.
/// </summary>
public static class HitPointText
{
    const int Cached = 8192;
    // Fractions come from fractional damage, in halves and quarters: those are exact in a float,
    // so a slot of this many per unit holds one value.
    const int SlotsPerUnit = 4;
    const int CachedFractions = 1024;
    // Counters (money, scores) climb through the low values during a run, and a lens's power or a
    // wall's count falls through them: those are written out, both signs, when the class is first
    // used, with the first level, so that a new value mid-run formats nothing.
    const int WrittenAhead = 2048;

    // Shared by every runtime: a value's text never changes, and two threads filling one slot write equal strings.
    static readonly string?[] s_whole = WholeUpTo(WrittenAhead);
    static readonly string?[] s_fractions = new string?[2 * CachedFractions * SlotsPerUnit];
    static readonly string?[] s_minusFractions = MinusWholeUpTo(WrittenAhead);

    static string?[] WholeUpTo(int count)
    {
        var texts = new string?[2 * Cached];
        for (int i = 1 - count; i < count; i++) texts[i + Cached] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    static string?[] MinusWholeUpTo(int count)
    {
        var texts = new string?[2 * CachedFractions * SlotsPerUnit];
        for (int i = 0; i < count && i < CachedFractions; i++)
            texts[(i + CachedFractions) * SlotsPerUnit] = Format(i, "-");
        return texts;
    }

    /// <summary>A whole number as the labels show it ("12", "-3").</summary>
    public static string Of(int value)
    {
        int slot = value + Cached;
        if ((uint)slot >= (uint)s_whole.Length) return value.ToString(CultureInfo.InvariantCulture);
        return s_whole[slot] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hit points with one decimal only when they have a fraction ("12", "7.5").</summary>
    public static string Of(float hp)
    {
        if (hp == MathF.Floor(hp) && hp > -Cached && hp < Cached) return Of((int)hp);
        return Fraction(s_fractions, hp, "");
    }

    /// <summary>As <see cref="Of(float)"/> after a minus sign ("-12", "-7.5"): what a wall in front of a lens has left.</summary>
    public static string Minus(float hp) => Fraction(s_minusFractions, hp, "-");

    static string Fraction(string?[] cache, float hp, string prefix)
    {
        // -0 and 0 share a slot, and read as 0.
        hp += 0f;
        float slot = (hp + CachedFractions) * SlotsPerUnit;
        if (slot >= 0f && slot < cache.Length && slot == MathF.Floor(slot))
            return cache[(int)slot] ??= Format(hp, prefix);
        return Format(hp, prefix);
    }

    static string Format(float hp, string prefix) =>
        prefix + hp.ToString(hp == MathF.Floor(hp) ? "F0" : "F1", CultureInfo.InvariantCulture);
}
