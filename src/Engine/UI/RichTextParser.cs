using System.Globalization;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

internal enum TextRunKind { Text, Sprite, LineBreak }

/// <summary>A piece of parsed text: characters in one colour, an inline sprite, or a line break.</summary>
internal struct TextRun
{
    public TextRunKind Kind;
    /// <summary>The characters are <see cref="Length"/> of this string from <see cref="Start"/>: mostly the label's own text.</summary>
    public string Source;
    public int Start, Length;
    /// <summary>False: drawn in the label's own colour.</summary>
    public bool HasColor;
    /// <summary>
    /// Meaningful only while HasColor is true.
    /// </summary>
    public Color Color;
    public Sprite? Sprite;

    public readonly ReadOnlySpan<char> Text => Source.AsSpan(Start, Length);

    public override readonly string ToString() => Kind switch
    {
        TextRunKind.Text => HasColor ? $"'{Text}' {Color}" : $"'{Text}'",
        TextRunKind.Sprite => $"sprite {Sprite?.Name}",
        _ => "break",
    };
}

/// <summary>
/// Splits label text into runs. Tags understood: <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA,
/// quoted values and a few colour names) closed by <c>&lt;/color&gt;</c>, nested; <c>&lt;br&gt;</c>;
/// <c>&lt;sprite=N&gt;</c> and <c>&lt;sprite name="x"&gt;</c>. "\n" breaks the line too. Anything else
/// in angle brackets is shown as it is written, and so is every tag when rich text is off.
/// A sprite tag that names no sprite of the table shows nothing.
/// </summary>
internal static class RichTextParser
{
    // A run's characters are a slice of the label's text, so a label whose text changes mid-play
    // (a price) is parsed again without a string per run. Only a lone carriage return, dropped
    // from the middle of a run, makes the run a string of its own, built in this scratch.
    [ThreadStatic] static StringBuilder? s_literal;
    [ThreadStatic] static List<Color>? s_colors;

    /// <summary>The characters gathered for the next text run.</summary>
    ref struct Literal
    {
        public string Source;
        public int Start, End;
        /// <summary>Set once a dropped character splits the run: the run is then built in <see cref="s_literal"/>.</summary>
        public bool Built;

        public readonly bool IsEmpty => Built ? s_literal!.Length == 0 : End == Start;

        public void Add(int index)
        {
            if (Built)
            {
                s_literal!.Append(Source[index]);
                return;
            }
            if (End == Start) Start = End = index;
            else if (index != End)
            {
                var builder = s_literal ??= new StringBuilder(64);
                builder.Clear();
                builder.Append(Source, Start, End - Start).Append(Source[index]);
                Built = true;
                return;
            }
            End = index + 1;
        }

        public void Clear()
        {
            Start = End = 0;
            if (Built) s_literal!.Clear();
            Built = false;
        }
    }

    public static void Parse(string? text, bool rich, UISpriteTable? sprites, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Text with no tag and no line break is one run of the text itself.
        if (!(rich && text.Contains('<')) && text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            runs.Add(new TextRun { Kind = TextRunKind.Text, Source = text, Length = text.Length });
            return;
        }
        var literal = new Literal { Source = text };
        var colors = s_colors ??= new List<Color>();
        colors.Clear();

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (ch == '\n')
            {
                Flush(ref literal, colors, runs);
                runs.Add(new TextRun { Kind = TextRunKind.LineBreak });
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sprites, ref literal, colors, runs))
                {
                    i = close + 1;
                    continue;
                }
            }
            literal.Add(i);
            i++;
        }
        Flush(ref literal, colors, runs);
    }

    static void Flush(ref Literal literal, List<Color> colors, List<TextRun> runs)
    {
        if (literal.IsEmpty) return;
        var run = new TextRun { Kind = TextRunKind.Text };
        if (literal.Built)
        {
            run.Source = s_literal!.ToString();
            run.Length = run.Source.Length;
        }
        else
        {
            run.Source = literal.Source;
            run.Start = literal.Start;
            run.Length = literal.End - literal.Start;
        }
        if (colors.Count > 0)
        {
            run.HasColor = true;
            run.Color = colors[^1];
        }
        runs.Add(run);
        literal.Clear();
    }

    static bool TryTag(ReadOnlySpan<char> tag, UISpriteTable? sprites, ref Literal literal, List<Color> colors, List<TextRun> runs)
    {
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || IsSelfClosingBr(tag))
        {
            Flush(ref literal, colors, runs);
            runs.Add(new TextRun { Kind = TextRunKind.LineBreak });
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            Flush(ref literal, colors, runs);
            if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (StartsWithName(tag, "color") && tag.Length > 5 && tag[5] == '=')
        {
            if (!TryParseColor(Unquote(tag[6..].Trim()), out var color)) return false;
            Flush(ref literal, colors, runs);
            colors.Add(color);
            return true;
        }
        if (StartsWithName(tag, "sprite") && (tag.Length == 6 || tag[6] == '=' || tag[6] == ' '))
        {
            if (!TryParseSprite(tag[6..], out int index, out var name)) return false;
            Flush(ref literal, colors, runs);
            var sprite = sprites == null ? null : name.IsEmpty ? sprites.Get(index) : sprites.Find(name);
            if (sprite != null)
            {
                var run = new TextRun { Kind = TextRunKind.Sprite, Sprite = sprite };
                if (colors.Count > 0)
                {
                    run.HasColor = true;
                    run.Color = colors[^1];
                }
                runs.Add(run);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts "br/" and "br /", but not "br x/".
    /// </summary>
    static bool IsSelfClosingBr(ReadOnlySpan<char> tag) =>
        StartsWithName(tag, "br") && tag.Length > 2 && tag[^1] == '/' && tag[2..^1].Trim().IsEmpty;

    /// <summary>
    /// Tests a prefix only, so "colorful" matches "color"; callers check what follows.
    /// </summary>
    static bool StartsWithName(ReadOnlySpan<char> tag, string name) =>
        tag.StartsWith(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one matching pair. The length test keeps a lone quote from counting as both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            return value[1..^1];
        return value;
    }

    /// <summary>Reads "=N", "=name", " name=x" or " index=N" after the word "sprite".</summary>
    static bool TryParseSprite(ReadOnlySpan<char> rest, out int index, out ReadOnlySpan<char> name)
    {
        index = -1;
        name = default;
        bool found = false;
        rest = rest.TrimStart();
        if (rest.Length > 0 && rest[0] == '=')
        {
            int end = ValueEnd(rest, 1);
            if (!ReadSpriteValue(Unquote(rest[1..end].Trim()), ref index, ref name)) return false;
            found = true;
            rest = rest[end..];
        }
        // Each pass cuts off one key=value pair, and a later pair overwrites an earlier one. A
        // word without '=' makes the whole tag invalid.
        while (!(rest = rest.TrimStart()).IsEmpty)
        {
            int eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            var key = rest[..eq].Trim();
            int end = ValueEnd(rest, eq + 1);
            var value = Unquote(rest[(eq + 1)..end].Trim());
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                // An empty name is refused because TryTag takes it to mean "use the index".
                if (value.IsEmpty) return false;
                name = value;
                found = true;
            }
            else if (key.Equals("index", StringComparison.OrdinalIgnoreCase))
            {
                // NumberStyles.None allows digits only, so "-1" fails here and the tag is shown as
                // text.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
                found = true;
            }
            // Other attributes (tint, colour) change nothing here.
            rest = rest[end..];
        }
        // Still false if only unknown attributes were read.
        return found;
    }

    /// <summary>
    /// Digits that fit an int are an index, quoted or not; everything else, "-1" included, is a
    /// name.
    /// </summary>
    static bool ReadSpriteValue(ReadOnlySpan<char> value, ref int index, ref ReadOnlySpan<char> name)
    {
        if (value.IsEmpty) return false;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) index = n;
        else name = value;
        return true;
    }

    /// <summary>End of an attribute value starting at <paramref name="start"/>: the closing quote, or the next space.</summary>
    static int ValueEnd(ReadOnlySpan<char> s, int start)
    {
        int i = start;
        while (i < s.Length && s[i] == ' ') i++;
        if (i < s.Length && (s[i] == '"' || s[i] == '\''))
        {
            // For ="a b" x with start 1, the closing quote is 3 characters past the opening one's
            // successor, so the end is 1 + 1 + 3 + 1 = 6, just after the quote. An unclosed quote
            // runs to the end.
            int q = s[(i + 1)..].IndexOf(s[i]);
            return q < 0 ? s.Length : i + 1 + q + 1;
        }
        int sp = s[i..].IndexOf(' ');
        return sp < 0 ? s.Length : i + sp;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.IsEmpty) return false;
        if (value[0] == '#') return TryParseHex(value[1..], out color);
        // Compared in place, not lowered into a new string: a skill's bonus line names its colour
        // and is parsed again whenever its numbers change.
        if (Named(value, "red")) color = new Color(1f, 0f, 0f);
        else if (Named(value, "green")) color = new Color(0f, 1f, 0f);
        else if (Named(value, "blue")) color = new Color(0f, 0f, 1f);
        else if (Named(value, "white")) color = new Color(1f, 1f, 1f);
        else if (Named(value, "black")) color = new Color(0f, 0f, 0f);
        else if (Named(value, "yellow")) color = new Color(1f, 1f, 0f);
        else if (Named(value, "orange")) color = Color.FromBytes(0xFF, 0x80, 0x00);
        else if (Named(value, "purple")) color = Color.FromBytes(0xA0, 0x20, 0xF0);
        else if (Named(value, "grey") || Named(value, "gray")) color = Color.FromBytes(0x80, 0x80, 0x80);
        else return false;
        return true;
    }

    static bool Named(ReadOnlySpan<char> value, string name) => value.Equals(name, StringComparison.OrdinalIgnoreCase);

    static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        // At most 8 digits get through, so the value always fits a uint.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            case 3: // #RGB: each digit doubled
                // Multiplying by 17 repeats a hex digit: #F80 gives 255, 136, 0, the same as
                // #FF8800.
                color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 4:
                color = Color.FromBytes((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                // The cast keeps the low eight bits: for #FF8000, v >> 8 is 0xFF80 and green
                // becomes 0x80.
                color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
        }
    }
}
