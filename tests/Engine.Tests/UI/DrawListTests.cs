/*
 * Exercises the UI draw list: the order of its commands, what an image puts into its command, and
 * whether rebuilding it allocates. Each test builds a UIScene, steps it so that layout and state
 * settle, calls BuildDrawList and inspects the commands by index. The allocation tests first run
 * frames that let buffers grow, then measure only the calls of interest through AllocationMeter.
 * They also check command counts or contents, so that a zero reading cannot come from a scene that
 * drew nothing.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Tags an image with a small number in its red channel so that its draw command can be
    /// recognised later; Shade(3) has red 0.3. Keep tags between 0 and 10 so that red stays within
    /// 0 to 1.
    /// </summary>
    static Color Shade(int i) => new(i / 10f, 0, 0);

    /// <summary>
    /// Reverses Shade. Rounding matters because tenths are inexact as floats, and a plain cast
    /// could drop a tag to the number below.
    /// </summary>
    static int ShadeOf(UIDrawCommand c) => (int)MathF.Round(c.Color.R * 10);

    [Fact]
    public void Canvases_draw_in_sort_order_and_each_tree_depth_first()
    {
        using var s = new UIScene();
        // The scene's canvas sorts at 0; an overlay made first but sorted at 1 draws after it.
        var overlay = s.Runtime.CreateObject("Overlay").AddComponent<UICanvas>();
        overlay.SortOrder = 1;
        s.Image("Overlay image", new Vector2(10, 10), Shade(9), overlay.GameObject);

        var panel = s.Image("Panel", new Vector2(500, 500), Shade(1));
        var row = s.Image("Row", new Vector2(400, 100), Shade(2), panel.GameObject);
        s.Image("Cell", new Vector2(50, 50), Shade(3), row.GameObject);
        var hidden = s.Image("Hidden", new Vector2(50, 50), Shade(4), panel.GameObject);
        s.Image("Under hidden", new Vector2(20, 20), Shade(5), hidden.GameObject);
        s.Image("Last sibling", new Vector2(100, 100), Shade(6), panel.GameObject);
        // Only the graphic is disabled here and its object stays active, whereas Hidden is
        // switched off as a whole object below.
        s.Image("Disabled graphic", new Vector2(100, 100), Shade(7)).Enabled = false;
        hidden.GameObject.SetActive(false);
        s.Step();

        var list = s.Ui.BuildDrawList();
        var order = new List<int>();
        for (int i = 0; i < list.Count; i++) order.Add(ShadeOf(list[i]));
        // Panel 1, Row 2 and its Cell 3 come before Row's sibling 6, and the overlay's 9 comes
        // last. Tag 4 is missing because its object is inactive, 5 because its parent is, and 7
        // because its graphic is disabled.
        Assert.Equal(new[] { 1, 2, 3, 6, 9 }, order);

        // No step follows, so the new sort order has to take effect in the very next build.
        overlay.SortOrder = -1;
        list = s.Ui.BuildDrawList();
        Assert.Equal(9, ShadeOf(list[0]));
    }

    [Fact]
    public void Images_carry_sprite_colour_and_fill_into_their_command()
    {
        using var s = new UIScene(540, 960);
        var sprite = new Sprite("bg", SpriteShape.RoundedRectangle, new Color(0.5f, 1f, 1f));
        var image = s.Image("Timer", new Vector2(200, 100), new Color(1f, 0.5f, 1f, 0.8f));
        image.Sprite = sprite;
        image.FillAmount = 0.75f;
        image.FillMethod = UIFillMethod.Vertical;
        s.Step();

        var c = s.Ui.BuildDrawList()[0];
        Assert.Equal(UIDrawKind.Sprite, c.Kind);
        Assert.Same(sprite, c.Sprite);
        // The 200 by 100 image comes out at half size on this 540 by 960 screen, centred on (270,
        // 480): 270 - 50 = 220 and 480 - 25 = 455.
        Approx.Near(new Input.ScreenRect(220, 455, 100, 50), c.Rect);
        // Sprite and image colours multiply per channel: red 0.5 * 1, green 1 * 0.5, blue 1 * 1,
        // with alpha 0.8 from the image.
        Approx.Near(new Color(0.5f, 0.5f, 1f, 0.8f), c.Color);
        Assert.Equal(0.75f, c.Fill);
        Assert.False(c.FillHorizontal);

        // Nothing to draw: fully empty, or fully transparent.
        image.FillAmount = 0f;
        Assert.Equal(0, s.Ui.BuildDrawList().Count);
        // Restores the fill first, so that only the transparent colour can empty the list this
        // time.
        image.FillAmount = 1f;
        image.Color = Color.Clear;
        Assert.Equal(0, s.Ui.BuildDrawList().Count);
    }

    [Theory]
    // A money counter: plain text.
    [InlineData("{0}", 1)]
    // An upgrade's price after its coin.
    [InlineData("<sprite=1>{0}", 1)]
    // A bonus in colour over a second line.
    [InlineData("<color=#00FF00>+{0}</color><br>per hit", 2)]
    // Too long for its box: broken between words.
    [InlineData("{0} coins to the next level", 3)]
    public void A_label_whose_text_changes_every_frame_lays_out_again_without_allocating(string format, int lines)
    {
        using var s = new UIScene(540, 960);
        // Order matters: the tag sprite=1 selects by zero-based position, so the coin has to be
        // added second.
        s.Ui.Sprites.Add(new Sprite("star", SpriteShape.Circle, Color.White));
        s.Ui.Sprites.Add(new Sprite("coin", SpriteShape.Coin, Color.Yellow));
        var rect = s.Element("Value", s.Box("Panel", new Vector2(300, 200)).GameObject);
        // Ties the label's box to the 300 by 200 panel, whose width is what breaks the longest
        // format into three lines.
        rect.Stretch();
        var label = rect.AddComponent<UIText>();
        // The strings made beforehand, as the game's number caches do.
        var values = new string[16];
        // Gives 1000, 1007 and so on up to 1105, always four digits, so the text differs while its
        // length stays the same.
        for (int i = 0; i < values.Length; i++)
            values[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, 1000 + i * 7);
        void Show(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Neighbouring values differ, and a new run starts at values[0] after ending on
                // values[15], so each frame brings a changed text.
                label.Text = values[i % values.Length];
                s.Ui.BuildDrawList();
            }
        }
        // Warms up with four passes over the 16 values before anything is measured.
        Show(64);
        var lineBottoms = new HashSet<float>();
        // Counts lines as distinct rounded Y positions, so a coin and the number beside it must
        // share one Y to count as a single line.
        for (int i = 0; i < s.Ui.DrawList.Count; i++) lineBottoms.Add(MathF.Round(s.Ui.DrawList[i].Rect.Y));
        Assert.Equal(lines, lineBottoms.Count);

        long allocated = AllocationMeter.Least(() => Show(64));

        Assert.Equal(0, allocated);
        // The last frame has i = 63, and 63 % 16 = 15, so the label must end on the text with
        // 1105.
        Assert.Equal(values[63 % values.Length], label.Text);
    }

    [Fact]
    public void A_panel_first_shown_mid_play_draws_its_labels_and_coin_burst_without_allocating()
    {
        // A fresh scene each round: what a label or the canvas grows at its first draw shows in
        // every round, while the least round leaves out what only the process's first round makes.
        long least = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            using var s = new UIScene(540, 960);
            var coin = new Sprite("coin", SpriteShape.Coin, Color.Yellow);
            s.Ui.Sprites.Add(new Sprite("star", SpriteShape.Circle, Color.White));
            s.Ui.Sprites.Add(coin);
            var hud = s.Box("Level", new Vector2(400, 100), position: new Vector2(0, 800)).AddComponent<UIText>();
            hud.Text = "Level 3";
            var counter = s.Box("Counter", new Vector2(100, 100), position: new Vector2(400, 900));

            var panel = s.Box("Win", new Vector2(800, 1200));
            var price = s.Box("Price", new Vector2(400, 100), panel.GameObject).AddComponent<UIText>();
            price.Text = "<sprite=1>250";
            var boost = s.Box("Boost", new Vector2(400, 200), panel.GameObject, new Vector2(0, -300)).AddComponent<UIText>();
            boost.Text = "Boost:<br>10% + <color=\"green\">5% </color><br>";
            var burst = s.Box("Burst", new Vector2(10, 10), panel.GameObject).AddComponent<UIParticleEmitter>();
            burst.Target = counter;
            burst.ParticleSprite = coin;
            burst.Duration = 100f;
            burst.EmitDuration = 0f;
            // Hidden before the first step, so the warm-up frames below draw the level label but
            // never the panel's contents.
            panel.GameObject.SetActive(false);
            for (int i = 0; i < 3; i++)
            {
                s.Step();
                s.Ui.BuildDrawList();
            }

            panel.GameObject.SetActive(true);
            burst.Play();
            s.Step();
            // Metering starts after activation, Play and the step, and is read straight after the
            // build, so only the panel's first draw is counted.
            var meter = AllocationMeter.Start();
            var list = s.Ui.BuildDrawList();
            least = Math.Min(least, meter.Bytes);

            int coins = 0, texts = 0;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Sprite == coin) coins++;
                if (list[i].Kind == UIDrawKind.Text) texts++;
            }
            // The price's coin and the burst's; the level, the price and the boost's three runs.
            Assert.True(coins > 2, $"{coins} coins drawn");
            Assert.Equal(5, texts);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Rebuilding_the_draw_list_and_handling_the_pointer_allocate_nothing_once_warm()
    {
        using var s = new UIScene(540, 960);
        var coin = new Sprite("coin", SpriteShape.Coin, Color.Yellow);
        s.Ui.Sprites.Add(new Sprite("star", SpriteShape.Circle, Color.White));
        s.Ui.Sprites.Add(coin);
        s.Backdrop(new Color(0, 0, 0, 0.4f));

        var list = s.Box("Upgrades", new Vector2(800, 1200));
        var group = list.AddComponent<UILayoutGroup>();
        group.Spacing = 10;
        group.ControlChildWidth = true;
        var buttons = new List<UIButton>();
        for (int i = 0; i < 3; i++)
        {
            var button = s.Button("Upgrade " + i, new Vector2(100, 200), parent: list.GameObject);
            var price = s.Element("Price", button.GameObject);
            price.Stretch(10);
            var text = price.AddComponent<UIText>();
            text.Text = "<sprite=1>" + (100 * (i + 1)) + " <color=#00FF00>level up</color><br>second line that wraps around";
            buttons.Add(button);
        }
        // Leaves an inactive child among the layout group's buttons while frames are measured.
        buttons[1].GameObject.SetActive(false);

        var barBack = s.Image("Bar", new Vector2(600, 40), Color.Gray, position: new Vector2(0, 800));
        var fill = s.Image("Fill", new Vector2(600, 40), Color.Green, barBack.GameObject);
        var bar = barBack.AddComponent<UIProgressBar>();
        bar.Fill = fill;
        bar.FillDuration = 10f;
        bar.Value = 1f;

        var counter = s.Box("Counter", new Vector2(100, 100), position: new Vector2(400, 900));
        var emitter = s.Box("Coins", new Vector2(10, 10)).AddComponent<UIParticleEmitter>();
        emitter.Target = counter;
        emitter.ParticleSprite = coin;
        emitter.Duration = 100f;
        emitter.EmitDuration = 0f;
        emitter.Play();

        // The pointer holds on the first button, then moves about, so hover and press change.
        s.Script.Hold(new Vector2(270, 480), 200);
        for (int i = 0; i < 10; i++)
        {
            s.Step();
            s.Ui.BuildDrawList();
        }
        int commands = s.Ui.DrawList.Count;
        // Guards against a nearly empty scene, which would meet the zero allocation check without
        // proving much.
        Assert.True(commands > 15, $"only {commands} commands");

        // The least of a few rounds: the runtime's own one-off allocations on this thread (tiered
        // JIT under a loaded test run) do not count, anything the frame's work allocates does.
        long allocated = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The first argument is false at i = 0, 7, 14 and so on to 98, while the position
                // moves from (100, 200) to (199, 497).
                s.Runtime.Input.SetPointer(i % 7 != 0, new Vector2(100 + i, 200 + 3 * i));
                s.Ui.ProcessPointer();
                s.Ui.BuildDrawList();
                // The bar and emitter are updated directly, without a full scene step, and their
                // changes show in the next iteration's build.
                bar.Update();
                emitter.Update();
            }
        });
        Assert.Equal(0, allocated);
        // The count must match the one before measuring, which relies on the long durations above
        // keeping the bar filling and the coins in flight throughout.
        Assert.Equal(commands, s.Ui.DrawList.Count);
    }
}
