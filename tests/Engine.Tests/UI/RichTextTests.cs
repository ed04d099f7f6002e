/*
 * Checks rich text from the parser's runs up to the positioned items of a UI draw list. The parser
 * cases turn runs into a compact string through Describe and compare that, while the drawing cases
 * build a label in a headless scene and read rectangles, colours and text from the draw list.
 * Headless text is half the font size wide per character, which makes the expected positions plain
 * arithmetic. Screen y grows upwards, so later lines have smaller y values.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Both sprite tables filled with this pair take Star first and Coin second, so sprite 0 is the
    /// star and sprite 1 the coin.
    /// </summary>
    static readonly Sprite Star = new("star", SpriteShape.Circle, Color.Yellow);
    static readonly Sprite Coin = new("coin", SpriteShape.Coin, new Color(1f, 0.8f, 0f));

    /// <summary>
    /// A line break becomes /, a sprite its name in brackets and text a quoted string, followed by
    /// the colour only when a tag gave one. Text without a colour suffix is left to the label's own
    /// colour.
    /// </summary>
    static string Describe(TextRun run) => run.Kind switch
    {
        TextRunKind.LineBreak => "/",
        TextRunKind.Sprite => $"[{run.Sprite!.Name}]",
        _ => run.HasColor ? $"'{run.Text}'{Hex(run.Color)}" : $"'{run.Text}'",
    };

    /// <summary>
    /// Alpha is written only below 1, so an opaque colour has six digits and 00ff0080 comes back as
    /// #00FF0080.
    /// </summary>
    static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}"
        + (c.A < 1f ? $"{(int)MathF.Round(c.A * 255):X2}" : "");

    /// <summary>
    /// Runs are joined by single spaces outside the quotes, so spaces within the text stay visible.
    /// No runs at all gives an empty string, which is what a missing sprite on its own expects.
    /// </summary>
    static string Parse(string text, bool rich = true)
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, rich, new UISpriteTable(Star, Coin), runs);
        return string.Join(" ", runs.Select(Describe));
    }

    /// <summary>
    /// Colours nest: closing the inner tag returns to the outer one, so c in the nested case is red
    /// again and d has no colour. With an unknown colour the opening tag stays as text, yet its
    /// closing tag is still swallowed. A newline, with or without a carriage return before it,
    /// breaks the line just as the br tag does.
    /// </summary>
    [Theory]
    [InlineData("155", "'155'")]
    [InlineData("<color=#FF0000>red</color> plain", "'red'#FF0000 ' plain'")]
    [InlineData("<color=#00ff0080>half</color>", "'half'#00FF0080")]
    [InlineData("<color=#F00>short</color>", "'short'#FF0000")]
    [InlineData("<color=\"green\">named</color>", "'named'#00FF00")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "'a'#FF0000 'b'#0000FF 'c'#FF0000 'd'")]
    [InlineData("Level<br>1", "'Level' / '1'")]
    [InlineData("a<br/>b\nc\r\nd", "'a' / 'b' / 'c' / 'd'")]
    // A lone carriage return is dropped from the middle of its run.
    [InlineData("a\rb<color=red>c\rd</color>e", "'ab' 'cd'#FF0000 'e'")]
    [InlineData("<sprite=1>250", "[coin] '250'")]
    [InlineData("<sprite name=\"coin\"> x<sprite=0>", "[coin] ' x' [star]")]
    [InlineData("<sprite name=coin>", "[coin]")]
    [InlineData("Boost:<br>10% + <color=\"green\">5% </color><br>", "'Boost:' / '10% + ' '5% '#00FF00 /")]
    // What is not a tag this label knows is shown as written.
    [InlineData("<b>bold</b>", "'<b>bold</b>'")]
    [InlineData("a < b > c", "'a < b > c'")]
    [InlineData("<color=nope>x</color>", "'<color=nope>x'")]
    [InlineData("1 <sprite> 2", "'1 <sprite> 2'")]
    [InlineData("open <color=#FF0000", "'open <color=#FF0000'")]
    // A sprite the table does not have shows nothing.
    [InlineData("<sprite=7>7", "'7'")]
    [InlineData("<sprite name=\"gem\">", "")]
    [InlineData("", "")]
    public void Parses_colour_tags_line_breaks_and_sprites(string text, string expected) =>
        Assert.Equal(expected, Parse(text));

    /// <summary>
    /// Turning rich text off stops the tags only; a real newline still starts a new line.
    /// </summary>
    [Fact]
    public void Tags_are_plain_text_when_rich_text_is_off() =>
        Assert.Equal("'<color=#FF0000>x<br>y' / 'z'", Parse("<color=#FF0000>x<br>y\nz", rich: false));

    /// <summary>
    /// Anchors the label at the window's centre with its pivot at the top left, so on 1080×1920 the
    /// text starts at (540, 960) and runs right and down. The caller takes over the scene and has
    /// to dispose it.
    /// </summary>
    static (UIScene scene, UIText text) Label(string content, Vector2 size, float fontSize = 40, TextAlign align = TextAlign.Left)
    {
        var s = new UIScene(1080, 1920);
        s.Ui.Sprites.Add(Star);
        s.Ui.Sprites.Add(Coin);
        var rect = s.Element("Label");
        rect.Place(new Vector2(0.5f), new Vector2(0, 1), Vector2.Zero, size);
        var text = rect.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Align = align;
        text.VerticalAlign = TextVerticalAlign.Top;
        text.Color = Color.White;
        text.Text = content;
        s.Step();
        return (s, text);
    }

    [Fact]
    public void Draws_runs_in_their_colours_with_the_coin_inline()
    {
        // The label's top left is the window's centre (540, 960); the headless measure gives
        // half the font size per character, 20 pixels here.
        var (s, _) = Label("<sprite=1>250 <color=#00FF00>+5</color>", new Vector2(600, 100));
        // The scene arrives inside a tuple, so it gets a using variable of its own to be disposed
        // at the end of the test.
        using var _s = s;
        var list = s.Ui.BuildDrawList();

        Assert.Equal(3, list.Count);
        Assert.Equal(UIDrawKind.Sprite, list[0].Kind);
        Assert.Same(Coin, list[0].Sprite);
        // The sprite is a square of one font size, 40, hanging from the top edge: 960 - 40 = 920.
        Approx.Near(new Input.ScreenRect(540, 920, 40, 40), list[0].Rect);
        // The sprite is drawn in its own colour, not in the label's white.
        Approx.Near(Coin.Color, list[0].Color);

        Assert.Equal(UIDrawKind.Text, list[1].Kind);
        Assert.Equal("250 ", list[1].TextSpan.ToString());
        // Starts after the 40 wide coin; four characters, the trailing space included, make 80.
        // The next run therefore begins at 580 + 80 = 660.
        Approx.Near(new Input.ScreenRect(580, 920, 80, 40), list[1].Rect);
        Assert.Equal(40f, list[1].FontSize);
        Approx.Near(Color.White, list[1].Color);

        Assert.Equal("+5", list[2].TextSpan.ToString());
        Approx.Near(660, list[2].Rect.X);
        Approx.Near(Color.Green, list[2].Color);
    }

    /// <summary>
    /// The free width of a line is 240 less its text: 20 for the first and 140 for the second.
    /// Centring adds half of that to 540, giving 550 and 610; right alignment adds all of it,
    /// giving 560 and 680.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 540f, 540f)]
    [InlineData(TextAlign.Center, 550f, 610f)]
    [InlineData(TextAlign.Right, 560f, 680f)]
    public void Wraps_between_words_and_aligns_each_line(TextAlign align, float firstLineX, float secondLineX)
    {
        // 12 characters fit in 240 pixels at font 40: "hello world" (220) and "again" (100).
        var (s, _) = Label("hello world again", new Vector2(240, 200), 40, align);
        using var _s = s;
        var list = s.Ui.BuildDrawList();

        Assert.Equal(2, list.Count);
        // The space at the wrap belongs to neither line; kept on the first, it would shift the
        // centred and right aligned positions.
        Assert.Equal("hello world", list[0].TextSpan.ToString());
        Assert.Equal("again", list[1].TextSpan.ToString());
        Approx.Near(firstLineX, list[0].Rect.X);
        Approx.Near(secondLineX, list[1].Rect.X);
        // Lines are 1.2 font sizes apart, downwards from the top of the rectangle.
        Approx.Near(920, list[0].Rect.Y);
        Approx.Near(872, list[1].Rect.Y);
    }

    [Fact]
    public void Line_breaks_start_new_lines_and_vertical_alignment_places_the_block()
    {
        var (s, text) = Label("Level<br>12", new Vector2(400, 200));
        using var _s = s;
        // Changed after the label's last step, so building the draw list has to pick it up without
        // another frame.
        text.VerticalAlign = TextVerticalAlign.Bottom;
        var list = s.Ui.BuildDrawList();

        Assert.Equal(2, list.Count);
        // The rectangle spans y 760..960; the block is 1.2 × 40 + 40 = 88 high, sitting on the bottom.
        Approx.Near(808, list[0].Rect.Y);
        Approx.Near(760, list[1].Rect.Y);
        Approx.Near(540, list[1].Rect.X);
    }

    [Fact]
    public void Text_is_parsed_again_only_when_it_changes()
    {
        var (s, text) = Label("<color=#FF0000>155</color>", new Vector2(400, 100));
        using var _s = s;
        s.Ui.BuildDrawList();
        // The count so far is the baseline, so the test does not depend on how often setting up
        // the label parsed.
        int parses = text.ParseCount;

        // The same content in a new string, every frame, as a counter would write it.
        for (int i = 0; i < 3; i++)
        {
            // Equal characters in a different string object: a comparison by reference would parse
            // again here.
            text.Text = new string("<color=#FF0000>155</color>".AsSpan());
            s.Step();
            s.Ui.BuildDrawList();
        }
        Assert.Equal(parses, text.ParseCount);

        text.Text = "<color=#FF0000>156</color>";
        var list = s.Ui.BuildDrawList();
        // One change costs one parse, although no frame was stepped in between.
        Assert.Equal(parses + 1, text.ParseCount);
        Assert.Equal("156", list[0].TextSpan.ToString());
    }

    [Fact]
    public void A_sprite_added_to_the_table_later_shows_up()
    {
        var s = new UIScene(1080, 1920);
        using var _s = s;
        var text = s.Element("Price").AddComponent<UIText>();
        text.Text = "<sprite=0>100";
        // The table is still empty, so the sprite draws nothing and only the text 100 is listed.
        Assert.Equal(1, s.Ui.BuildDrawList().Count);

        // The first sprite added takes index 0, the one the tag asks for. The text itself is
        // unchanged, so the label has to notice the table's change.
        s.Ui.Sprites.Add(Coin);
        var list = s.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        Assert.Same(Coin, list[0].Sprite);
    }
}
