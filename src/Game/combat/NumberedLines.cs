using System.Globalization;

/// <summary>
/// Log lines of a fixed prefix and a small number, made once per number, so that lines written on
/// every volley do not build a new string each time.
/// </summary>
sealed class NumberedLines(string prefix, int lowest = 0)
{
    readonly string?[] _lines = new string?[64];

    public string Of(int number)
    {
        int slot = number - lowest;
        if ((uint)slot >= (uint)_lines.Length) return Make(number);
        return _lines[slot] ??= Make(number);
    }

    string Make(int number) => prefix + number.ToString(CultureInfo.InvariantCulture);
}
