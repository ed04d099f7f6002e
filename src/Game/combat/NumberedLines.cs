using System.Globalization;

/// <summary>
/// Log lines of a fixed prefix and a small number, made once per number, so that lines written on
/// every volley do not build a new string each time.
/// </summary>
sealed class NumberedLines(string prefix, int lowest = 0)
{
    // Written out when made: the weapons make theirs with the class, at the first level's build.
    readonly string?[] _lines = Ahead(prefix, lowest);

    public string Of(int number)
    {
        int slot = number - lowest;
        if ((uint)slot >= (uint)_lines.Length) return Make(number);
        return _lines[slot] ??= Make(number);
    }

    string Make(int number) => prefix + number.ToString(CultureInfo.InvariantCulture);

    static string?[] Ahead(string prefix, int lowest)
    {
        var lines = new string?[64];
        for (int i = 0; i < lines.Length; i++) lines[i] = prefix + (lowest + i).ToString(CultureInfo.InvariantCulture);
        return lines;
    }
}
