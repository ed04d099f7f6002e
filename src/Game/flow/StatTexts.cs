using System.Globalization;

/// <summary>
/// Labels of one shape for whole numbers: a prefix, the number (signed "+12" / "−8", or in
/// tenths "3.4"), a suffix. Every value of the range the HUD and the pop-ups show is written out
/// when the labels are made, so a number that changes mid-run formats nothing.
/// </summary>
public sealed class StatTexts
{
    public const int Lowest = -1000;
    public const int Highest = 3000;
    // The true minus sign: a hyphen reads as a dash next to the "+" of a gain.
    public const char Minus = '\u2212';

    readonly string _prefix, _suffix;
    readonly bool _signed, _tenths;
    readonly string[] _texts;

    StatTexts(string prefix, string suffix, bool signed, bool tenths)
    {
        (_prefix, _suffix, _signed, _tenths) = (prefix, suffix, signed, tenths);
        _texts = new string[Highest - Lowest + 1];
        for (int v = Lowest; v <= Highest; v++) _texts[v - Lowest] = Format(v);
    }

    /// <summary>"+12 Rate", "−8 Range", "0 Rate".</summary>
    public static StatTexts Signed(string prefix = "", string suffix = "") => new(prefix, suffix, signed: true, tenths: false);

    /// <summary>"3.4/s", "11.2 m": the value is in tenths.</summary>
    public static StatTexts Tenths(string prefix = "", string suffix = "") => new(prefix, suffix, signed: false, tenths: true);

    /// <summary>"7 s", "+15": whole numbers without a sign.</summary>
    public static StatTexts Whole(string prefix = "", string suffix = "") => new(prefix, suffix, signed: false, tenths: false);

    public string Of(int value) => value is >= Lowest and <= Highest ? _texts[value - Lowest] : Format(value);

    /// <summary>A float value rounded to the shown step (tenths or whole).</summary>
    public string Of(float value) => Of(Step(value, _tenths));

    /// <summary>The shown step of <paramref name="value"/>: what a label compares to know it must change.</summary>
    public static int Step(float value, bool tenths)
    {
        if (!float.IsFinite(value)) return 0;
        double scaled = Math.Round(tenths ? value * 10.0 : value, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(scaled, int.MinValue / 2, int.MaxValue / 2);
    }

    public bool InTenths => _tenths;

    string Format(int value)
    {
        string sign = value > 0 && _signed ? "+" : value < 0 ? Minus.ToString() : "";
        long magnitude = Math.Abs((long)value);
        string number = _tenths
            ? (magnitude / 10).ToString(CultureInfo.InvariantCulture) + "." + (magnitude % 10).ToString(CultureInfo.InvariantCulture)
            : magnitude.ToString(CultureInfo.InvariantCulture);
        return _prefix + sign + number + _suffix;
    }
}
