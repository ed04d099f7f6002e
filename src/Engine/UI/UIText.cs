using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label laid out in its element's rectangle. Rich text (on by default) understands colour
/// tags, line breaks and inline sprites (see the sprite table); "\n" always breaks the line.
/// The text is parsed again only when it changes, and laid out again only when it, the font size
/// or the rectangle's size changes.
/// </summary>
public sealed class UIText : UIGraphic
{
    string _text = "";
    bool _richText = true;
    UISpriteTable? _sprites;
    // Room for a price with its coin, a colour and a line break or two: a label first drawn
    // mid-play (a panel opening) lays out without growing these.
    readonly List<TextRun> _runs = new(8);
    readonly List<TextPiece> _pieces = new(8);
    bool _parsed;
    int _parseVersion;
    UISpriteTable? _parsedTable;
    int _parsedTableVersion = -1;
    LayoutKey _layoutKey;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = false;
        }
    }

    /// <summary>Text height in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _parsed = false; } }
    }

    /// <summary>Sprites for sprite tags; null uses the UI system's table.</summary>
    public UISpriteTable? Sprites
    {
        get => _sprites;
        set { if (_sprites != value) { _sprites = value; _parsed = false; } }
    }

    /// <summary>Size of the laid-out text in reference units (widest line, all lines).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var canvas = Rect.Canvas;
            float scale = canvas?.ScaleFactor ?? 1f;
            EnsureLayout(scale);
            // The extent is in canvas pixels, so dividing by the same scale gives reference units
            // again.
            return _layoutKey.Extent / scale;
        }
    }

    internal int ParseCount { get; private set; }

    // ---- parsing and layout ------------------------------------------------------------------

    internal List<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    void EnsureParsed()
    {
        // The label's own table wins over the UI system's. With neither, the parser gets null and
        // the version counts as 0.
        var table = _sprites ?? GameObject?.Runtime.Ui.Sprites;
        int tableVersion = table?.Version ?? 0;
        if (_parsed && table == _parsedTable && tableVersion == _parsedTableVersion) return;
        RichTextParser.Parse(_text, _richText, table, _runs);
        _parsed = true;
        _parsedTable = table;
        _parsedTableVersion = tableVersion;
        _parseVersion++;
        ParseCount++;
    }

    struct LayoutKey
    {
        public int ParseVersion;
        public float FontPixels, Width, Height, LineSpacing;
        public TextAlign Align;
        public TextVerticalAlign VerticalAlign;
        public bool Wrap;
        public ITextMeasurer? Measurer;
        /// <summary>
        /// A result carried along with the inputs, so it is left out of the comparison below.
        /// </summary>
        public Vector2 Extent;

        public readonly bool SameAs(in LayoutKey o) =>
            ParseVersion == o.ParseVersion && FontPixels == o.FontPixels && Width == o.Width && Height == o.Height
            && LineSpacing == o.LineSpacing && Align == o.Align && VerticalAlign == o.VerticalAlign && Wrap == o.Wrap
            && ReferenceEquals(Measurer, o.Measurer);
    }

    /// <summary>A run placed on a line: offsets in pixels from the rectangle's top left (y up, so negative).</summary>
    struct TextPiece
    {
        /// <summary>The characters: <see cref="Length"/> of this string from <see cref="Start"/>.</summary>
        public string? Text;
        public int Start, Length;
        public Sprite? Sprite;
        public bool HasColor;
        public Color Color;
        public float X, Y, Width;
    }

    /// <summary>Lays the runs out at <paramref name="canvasScale"/> pixels per unit, ignoring local scale.</summary>
    void EnsureLayout(float canvasScale)
    {
        // Must come before the key is built, because parsing may raise the version that goes into
        // it.
        EnsureParsed();
        var size = Rect.Size;
        var key = new LayoutKey
        {
            ParseVersion = _parseVersion,
            FontPixels = MathF.Max(0f, FontSize * canvasScale),
            Width = MathF.Max(0f, size.X * canvasScale),
            Height = MathF.Max(0f, size.Y * canvasScale),
            LineSpacing = LineSpacing,
            Align = Align,
            VerticalAlign = VerticalAlign,
            Wrap = WordWrap,
            Measurer = GameObject.Runtime.Ui.TextMeasurer,
        };
        // The null check keeps an empty first key from passing as a finished layout.
        if (key.SameAs(_layoutKey) && _layoutKey.Measurer != null) return;

        _pieces.Clear();
        var measurer = key.Measurer!;
        float font = key.FontPixels;
        float lineStep = font * key.LineSpacing;
        // Without wrapping the limit is infinite, so no width test below can break a line.
        float maxWidth = key.Wrap ? key.Width : float.PositiveInfinity;
        int line = 0;
        // Index of the current line's first piece, which lets the end of the line shift its own
        // pieces and leave earlier lines alone.
        int lineStart = 0;
        float x = 0f;
        float widest = 0f;

        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            switch (run.Kind)
            {
                case TextRunKind.LineBreak:
                    // Alignment needs the line's full width, so it is applied here, before the
                    // line start and x are reset.
                    widest = MathF.Max(widest, EndLine(lineStart, x, key.Width, key.Align));
                    line++;
                    lineStart = _pieces.Count;
                    x = 0f;
                    break;
                case TextRunKind.Sprite:
                    // A sprite takes a square as wide as the font is high. On an empty line it is
                    // placed even if too wide, since a break would gain no room.
                    if (x > 0f && x + font > maxWidth)
                    {
                        widest = MathF.Max(widest, EndLine(lineStart, x, key.Width, key.Align));
                        line++;
                        lineStart = _pieces.Count;
                        x = 0f;
                    }
                    _pieces.Add(new TextPiece { Sprite = run.Sprite, HasColor = run.HasColor, Color = run.Color, X = x, Y = -line * lineStep, Width = font });
                    x += font;
                    break;
                default:
                    PlaceText(run, measurer, font, lineStep, maxWidth, key, ref line, ref lineStart, ref x, ref widest);
                    break;
            }
        }
        // No break follows the last line, so it is aligned and measured here.
        widest = MathF.Max(widest, EndLine(lineStart, x, key.Width, key.Align));

        // Vertical placement of the whole block inside the rectangle.
        float blockHeight = _runs.Count == 0 ? 0f : line * lineStep + font;
        // Y points up, so moving down is negative. A 163.2 block in a height of 200 starts at
        // -18.4 for middle and -36.8 for bottom; a block taller than the rectangle gets a positive
        // top and sticks out above.
        float top = key.VerticalAlign switch
        {
            TextVerticalAlign.Top => 0f,
            TextVerticalAlign.Bottom => -(key.Height - blockHeight),
            _ => -(key.Height - blockHeight) * 0.5f,
        };
        // Pieces are structs and the list's indexer returns copies, so the span is what lets them
        // be changed in place.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pieces);
        for (int i = 0; i < span.Length; i++) span[i].Y += top;

        key.Extent = new Vector2(widest, blockHeight);
        _layoutKey = key;
    }

    /// <summary>Places a text run, breaking it between words where it passes the width.</summary>
    void PlaceText(in TextRun run, ITextMeasurer measurer, float font, float lineStep, float maxWidth, in LayoutKey key,
        ref int line, ref int lineStart, ref float x, ref float widest)
    {
        var text = run.Text;
        float whole = measurer.Measure(text, font);
        if (x + whole <= maxWidth)
        {
            AddPiece(run, 0, text.Length, whole, x, line, lineStep);
            x += whole;
            return;
        }

        int pieceStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            // The next word: spaces before it, then everything up to the next space.
            int wordEnd = i;
            while (wordEnd < text.Length && text[wordEnd] == ' ') wordEnd++;
            while (wordEnd < text.Length && text[wordEnd] != ' ') wordEnd++;
            float width = measurer.Measure(text[pieceStart..wordEnd], font);
            bool lineHasContent = x > 0f || i > pieceStart;
            if (x + width > maxWidth && lineHasContent)
            {
                float emitted = i > pieceStart ? AddPiece(run, pieceStart, i - pieceStart, measurer, font, x, line, lineStep) : 0f;
                widest = MathF.Max(widest, EndLine(lineStart, x + emitted, key.Width, key.Align));
                line++;
                lineStart = _pieces.Count;
                x = 0f;
                // The spaces at the break are dropped.
                while (i < text.Length && text[i] == ' ') i++;
                pieceStart = i;
                continue;
            }
            i = wordEnd;
        }
        if (pieceStart < text.Length)
        {
            float w = AddPiece(run, pieceStart, text.Length - pieceStart, measurer, font, x, line, lineStep);
            x += w;
        }
    }

    /// <summary>Places <paramref name="length"/> characters of the run from <paramref name="start"/>; returns their width.</summary>
    float AddPiece(in TextRun run, int start, int length, ITextMeasurer measurer, float font, float x, int line, float lineStep) =>
        AddPiece(run, start, length, measurer.Measure(run.Text.Slice(start, length), font), x, line, lineStep);

    float AddPiece(in TextRun run, int start, int length, float width, float x, int line, float lineStep)
    {
        _pieces.Add(new TextPiece
        {
            Text = run.Source, Start = run.Start + start, Length = length,
            HasColor = run.HasColor, Color = run.Color, X = x, Y = -line * lineStep, Width = width,
        });
        return width;
    }

    /// <summary>Shifts the pieces of the finished line for the alignment; returns its width.</summary>
    float EndLine(int lineStart, float lineWidth, float rectWidth, TextAlign align)
    {
        // A line wider than the rectangle gets a negative shift: 300 in 200 starts at -50 centred
        // and at -100 on the right.
        float shift = align switch
        {
            TextAlign.Center => (rectWidth - lineWidth) * 0.5f,
            TextAlign.Right => rectWidth - lineWidth,
            _ => 0f,
        };
        if (shift != 0f)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pieces);
            for (int i = lineStart; i < span.Length; i++) span[i].X += shift;
        }
        return lineWidth;
    }

    // ---- drawing -----------------------------------------------------------------------------

    internal override void Draw(UISystem ui, UIDrawList list, float canvasScale)
    {
        if (_text.Length == 0 || canvasScale <= 0f) return;
        EnsureLayout(canvasScale);
        if (_pieces.Count == 0) return;

        var rect = Rect.ScreenRect;
        var lossy = Transform.LossyScale;
        // Local scale (a punch, a shrink) scales the laid-out text about the rectangle.
        float sx = MathF.Abs(lossy.X) / canvasScale, sy = MathF.Abs(lossy.Y) / canvasScale;
        float font = _layoutKey.FontPixels * sy;
        if (font <= 0f) return;
        var tint = Tint;
        var baseColor = Color * tint;

        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            float left = rect.X + p.X * sx;
            float bottom = rect.YMax + p.Y * sy - font;
            var box = new ScreenRect(left, bottom, p.Width * sx, font);
            if (p.Sprite != null)
            {
                var c = p.Sprite.Color * tint;
                c = c with { A = c.A * Color.A };
                if (c.A <= 0f) continue;
                list.Add(new UIDrawCommand { Kind = UIDrawKind.Sprite, Rect = box, Color = c, Sprite = p.Sprite, Fill = 1f, FillHorizontal = true });
            }
            else
            {
                var c = p.HasColor ? new Color(p.Color.R, p.Color.G, p.Color.B, p.Color.A * Color.A) * tint : baseColor;
                if (c.A <= 0f) continue;
                list.Add(new UIDrawCommand
                {
                    Kind = UIDrawKind.Text, Rect = box, Color = c, Text = p.Text, TextStart = p.Start, TextLength = p.Length, FontSize = font,
                    Align = TextAlign.Left, Fill = 1f, FillHorizontal = true,
                });
            }
        }
    }
}
