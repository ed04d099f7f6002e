using System.Globalization;

/// <summary>
/// The numbers shown over targets, made once per value: a label changes on every hit, and a
/// volley of hundreds of shots must not build a string for each.
/// </summary>
public static class HitPointText
{
    const int Cached = 8192;
    // Shared by every runtime: a value's text never changes, and two threads filling one slot write equal strings.
    static readonly string?[] s_whole = new string?[2 * Cached];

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
        return hp.ToString(hp == MathF.Floor(hp) ? "F0" : "F1", CultureInfo.InvariantCulture);
    }
}
