using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

internal enum UIDrawKind { Rect, Sprite, Text }

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One thing the UI asks the renderer to draw, in window pixels with the origin at the bottom
/// left. Commands are drawn in list order (later ones on top).
/// <list type="bullet">
/// <item><see cref="UIDrawKind.Rect"/>: a filled rectangle in <see cref="Color"/>.</item>
/// <item><see cref="UIDrawKind.Sprite"/>: <see cref="Sprite"/>'s shape filling <see cref="Rect"/>;
///   <see cref="Color"/> already includes the sprite's own colour, so draw with it as it is.</item>
/// <item><see cref="UIDrawKind.Text"/>: one run of one line, in one colour. <see cref="Rect"/> is
///   the run's box: its left edge is where the first glyph starts, its top is the top of the
///   line, its width is the measured width and its height is <see cref="FontSize"/>.
///   <see cref="Align"/> is Left for runs (the UI has already placed them).</item>
/// </list>
/// </summary>
internal struct UIDrawCommand
{
    public UIDrawKind Kind;
    public ScreenRect Rect;
    /// <summary>Final colour, alpha included.</summary>
    public Color Color;
    public Sprite? Sprite;
    /// <summary>The run's characters are <see cref="TextLength"/> of this string from <see cref="TextStart"/>.</summary>
    public string? Text;
    public int TextStart, TextLength;
    public readonly ReadOnlySpan<char> TextSpan => Text.AsSpan(TextStart, TextLength);
    /// <summary>Text height in pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>0..1 of the rect shown, for filled images and bars (1 = whole).</summary>
    public float Fill;
    /// <summary>Fill grows from the left (true) or from the bottom (false).</summary>
    public bool FillHorizontal;
}

/// <summary>The UI of one frame, rebuilt before each render; reused to avoid allocation.</summary>
internal sealed class UIDrawList
{
    // Room for a full panel, so the first frame of a busy screen mid-play does not grow it.
    readonly List<UIDrawCommand> _commands = new(256);

    public int Count => _commands.Count;
    public UIDrawCommand this[int index] => _commands[index];
    public void Clear() => _commands.Clear();
    public void Add(in UIDrawCommand command) => _commands.Add(command);
}

/// <summary>Measures text for layout; the window's renderer supplies its font's measure.</summary>
internal interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn <paramref name="fontSize"/> pixels high.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>A fixed-advance measure for headless runs (about half the height per character).</summary>
internal sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
}
