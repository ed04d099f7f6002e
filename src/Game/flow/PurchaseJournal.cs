using System.Globalization;
using System.Text;

namespace Kestrune;

/// <summary>
/// The record of a purchase on its way to the disk: the player record it leaves and the upgrade
/// levels it sets, written whole before any of them, so that a start after a crash can finish it.
/// Plain text, a line each:
/// <code>
/// volley-road purchase 1
/// coins 885
/// level 3
/// upgrade 4 fire_rate_0
/// end
/// </code>
/// </summary>
internal static class PurchaseJournal
{
    public const string FileName = "/purchase.journal";

    const string FirstLine = "volley-road purchase 1";
    const string EndLine = "end";

    // Room for a few dozen upgrades; a real purchase names one to three.
    internal const int MaxLength = 4096;
    const int MaxNameLength = 64;

    /// <summary>What a journal holds: the player record and the integer files by name (no leading "/").</summary>
    public sealed record Entry(int Coins, int CurrentLevel, IReadOnlyList<(string Name, int Level)> Upgrades);

    /// <summary>
    /// An upgrade's save name as a journal takes it: letters, digits, "_" and "-", as the game's
    /// ids and eras make them. Anything else could name a file that is not an upgrade's.
    /// </summary>
    public static bool IsUpgradeName(ReadOnlySpan<char> name)
    {
        if (name.Length is 0 or > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Writes the journal into <paramref name="into"/>; returns its length, or -1 when a name is not an
    /// upgrade's or it does not fit (then <paramref name="problem"/> says which). Names are relative
    /// ("/fire_rate_0"). Allocates nothing when it succeeds.
    /// </summary>
    public static int Write(int coins, int currentLevel, Dictionary<string, int> upgrades, Span<byte> into, out string? problem)
    {
        problem = null;
        var w = new LineWriter(into);
        w.Line(FirstLine);
        w.Text("coins ");
        w.Number(coins);
        w.Line("");
        w.Text("level ");
        w.Number(currentLevel);
        w.Line("");
        foreach (var (relative, level) in upgrades)
        {
            var name = relative.AsSpan().TrimStart('/');
            if (!IsUpgradeName(name))
            {
                problem = "'" + relative + "' is not an upgrade's save name";
                return -1;
            }
            w.Text("upgrade ");
            w.Number(level);
            w.Text(" ");
            w.Line(name);
        }
        w.Line(EndLine);
        if (w.Overflowed)
        {
            problem = $"the purchase does not fit in {into.Length} bytes";
            return -1;
        }
        return w.Length;
    }

    /// <summary>Reads a journal; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryRead(byte[] bytes, out Entry entry, out string problem)
    {
        entry = null!;
        problem = "";
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not text";
            return false;
        }
        var lines = text.Split('\n');
        // Every line ends in a newline, so the last piece is empty.
        if (lines.Length < 5 || lines[^1].Length != 0)
        {
            problem = "it is cut short";
            return false;
        }
        if (lines[0] != FirstLine)
        {
            problem = "it does not start with \"" + FirstLine + "\"";
            return false;
        }
        if (!TryNumber(lines[1], "coins ", out int coins) || !TryNumber(lines[2], "level ", out int level))
        {
            problem = "its coins and level lines are not two numbers";
            return false;
        }
        var upgrades = new List<(string, int)>();
        int i = 3;
        for (; i < lines.Length - 2; i++)
        {
            var line = lines[i];
            int space = line.StartsWith("upgrade ", StringComparison.Ordinal) ? line.IndexOf(' ', "upgrade ".Length) : -1;
            if (space < 0
                || !TryNumber(line.AsSpan(0, space), "upgrade ", out int upgradeLevel)
                || !IsUpgradeName(line.AsSpan(space + 1)))
            {
                problem = $"line {i + 1} is not an upgrade's level and name";
                return false;
            }
            upgrades.Add((line[(space + 1)..], upgradeLevel));
        }
        if (lines[i] != EndLine)
        {
            problem = "it does not end with \"" + EndLine + "\"";
            return false;
        }
        entry = new Entry(coins, level, upgrades);
        return true;
    }

    static bool TryNumber(ReadOnlySpan<char> line, string prefix, out int value)
    {
        value = 0;
        return line.StartsWith(prefix, StringComparison.Ordinal)
               && int.TryParse(line[prefix.Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>ASCII text and decimal numbers into a span; past its end it only notes the overflow.</summary>
    ref struct LineWriter(Span<byte> into)
    {
        readonly Span<byte> _into = into;
        public int Length { get; private set; }
        public bool Overflowed { get; private set; }

        public void Text(ReadOnlySpan<char> text)
        {
            if (Overflowed || Length + text.Length > _into.Length)
            {
                Overflowed = true;
                return;
            }
            // Names and keys are ASCII: a char is a byte.
            foreach (char c in text) _into[Length++] = (byte)c;
        }

        public void Number(int value)
        {
            if (!Overflowed && value.TryFormat(_into[Length..], out int written, default, CultureInfo.InvariantCulture)) Length += written;
            else Overflowed = true;
        }

        public void Line(ReadOnlySpan<char> text)
        {
            Text(text);
            Text("\n");
        }
    }
}
