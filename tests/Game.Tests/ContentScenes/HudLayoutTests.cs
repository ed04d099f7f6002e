/*
 * Boots the game at several window sizes and compares screen rectangles to see that HUD pieces
 * neither overlap, leave the window nor hide the world behind them. Drawn gives the rectangle of a
 * UI piece, and WhatMatters projects tagged world objects into the same pixel space, so the two
 * can be compared directly. One test walks a single host through menu, era screen and run; the
 * other looks at the menu of each level in each window. Hosts come from Host, which puts the
 * shipped font's measurer in place before the boot.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.ContentScenes;

/// <summary>
/// At the window shapes the game is played in, the menu's and the run's words and pills stay apart
/// and on screen, and the menu's words lie over nothing the player needs to see. Words are
/// measured in the font the window draws them in.
/// </summary>
public class HudLayoutTests
{
    /// <summary>
    /// Loaded on first use and then shared by the test cases, so the font is read once and not for
    /// each window and level.
    /// </summary>
    static readonly Lazy<ShippedFontMeasurer> Font = new(ShippedFontMeasurer.Load);

    static TestHost Host()
    {
        var host = new TestHost();
        host.Runtime.Ui.TextMeasurer = Font.Value;
        return host;
    }

    // Where a piece is drawn: a text by its glyphs, anything else by its rect.
    static ScreenRect Drawn(SceneObject obj)
    {
        // The rect may be much larger than the words inside it, so for a text it only serves to
        // place the measured glyphs.
        var rect = obj.GetComponent<UIRect>()!.ScreenRect;
        var text = obj.GetComponent<UIText>();
        if (text == null) return rect;
        // Screen pixels per UI unit, taken from the text's own rect, so SizeDelta.X must be its
        // full, non-zero width. A 200 unit rect drawn 300 pixels wide gives 1.5, and words
        // measured at 100 units then take 150 pixels.
        float scale = rect.Width / obj.GetComponent<UIRect>()!.SizeDelta.X;
        var size = text.PreferredSize * scale;
        float x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) / 2f,
        };
        // The words are centred in height. Text taller than its rect sticks out equally above and
        // below: 30 pixels in a 20 pixel rect starts 5 below it, so an overflow shows up in the
        // overlap checks.
        return new ScreenRect(x, rect.Y + (rect.Height - size.Y) / 2f, size.X, size.Y);
    }

    /// <summary>
    /// A missing child throws with both names in the message; a missing root fails on the null
    /// before that.
    /// </summary>
    static SceneObject Part(TestHost host, string root, string name) =>
        host.Runtime.FindByName(root)!.Transform.FindInChildren(name)?.GameObject
        ?? throw new InvalidOperationException($"no {name} under {root}");

    /// <summary>
    /// Checks each piece against the window first, then each pair once. Being clear on one axis is
    /// enough, and touching edges count as apart: a piece from x 10 to 30 passes beside one that
    /// starts at 30.
    /// </summary>
    static void AssertApart(TestHost host, (string Root, string Name)[] parts, int width, int height)
    {
        var drawn = parts.Select(p => (Name: p.Name, Rect: Drawn(Part(host, p.Root, p.Name)))).ToList();
        foreach (var (name, r) in drawn)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height,
                $"{name} at {r} leaves the {width}x{height} window");
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (a, b) = (drawn[i].Rect, drawn[j].Rect);
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{drawn[i].Name} {a} overlaps {drawn[j].Name} {b} at {width}x{height}");
            }
    }

    /// <summary>Each rarity's name at its fullest progress, and the top's.</summary>
    static IEnumerable<string> RarityNames =>
        Content.Economy.ProgressPerSetLevel.Select((need, level) => SetLevelLabel.RarityName(level) + " " + need + "/" + need).Append("Legendary · max");

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>
    /// The steps share one host and build on each other: the era screen needs the menu open, and it
    /// is dismissed before the run starts. The label and era changed along the way stay changed for
    /// the later checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_and_the_run_keep_their_pieces_apart(int width, int height)
    {
        using var host = Host();
        var assets = ReadableRunTests.BootOn(host, width, height);
        host.Step();
        AssertApart(host,
        [
            ("Main menu", "Level pill"), ("Main menu", "Title"), ("Main menu", "Tap to start"),
            ("Main menu", "How"), ("Main menu", "Upgrades"), ("Main menu", "Money pill"), ("Main menu", "Settings button"),
            ("Set level UI", "Set level"), ("Set level UI", "Set level name"), ("Pause UI", "Pause button"),
        ], width, height);

        // The rarity's name grows with the set level; the longest still keeps clear of the title.
        var rarityName = Part(host, "Set level UI", "Set level name").GetComponent<UIText>()!;
        // The label is written directly, so each rarity can be measured without collecting cubes.
        // A full count such as 10/10 gives the number as many digits as it can have.
        foreach (var text in RarityNames)
        {
            rarityName.Text = text;
            host.Step();
            AssertApart(host, [("Main menu", "Title"), ("Set level UI", "Set level name"), ("Set level UI", "Set level")], width, height);
        }

        // The era screen, as it stands over a new era's first menu, keeps clear of the pills and the pause button.
        var era = host.Runtime.FindObjectOfType<EraScreen>()!;
        // Setting the era and calling the menu hook brings the era screen up without playing
        // through a whole era. The assertion after it makes sure the cards are measured while they
        // show.
        assets.Era.Value = 1;
        era.OnMenuOpened();
        Assert.True(era.IsShowing);
        host.Step();
        AssertApart(host,
        [
            ("Main menu", "Level pill"), ("Main menu", "Money pill"), ("Set level UI", "Set level"), ("Set level UI", "Set level name"),
            ("Pause UI", "Pause button"), ("Era reached", "Era card"), ("Era reached", "Upgrades card"),
        ], width, height);
        // What of the menu still shows keeps clear of its cards.
        foreach (var words in new[] { "Title", "Settings button", "Level pill", "Money pill" })
            if (Part(host, "Main menu", words).ActiveInHierarchy)
                AssertApart(host, [("Main menu", words), ("Era reached", "Era card"), ("Era reached", "Upgrades card")], width, height);
        // Its cards leave the runner in its new look in sight.
        foreach (var card in new[] { "Era card", "Upgrades card" })
        {
            var c = Drawn(Part(host, "Era reached", card));
            // Names from WhatMatters begin with the tag, so the prefix picks out the runner's
            // renderers. Each is tested on its own, and other world objects may lie behind the
            // cards.
            foreach (var (name, r) in WhatMatters(host))
                if (name.StartsWith(GameNames.PlayerTag, StringComparison.Ordinal))
                    Assert.True(c.YMax <= r.Y || r.YMax <= c.Y || c.XMax <= r.X || r.XMax <= c.X,
                        $"the {card} {c} hides {name} {r} at {width}x{height}");
        }
        era.OnContinue();
        host.Step();

        ReadableRunTests.StartRun(host, assets);
        host.Step(5);
        AssertApart(host,
        [
            ("In game", "Level pill"), ("In game", "Money pill"), ("In game", "Progress"), ("Run stats UI", "Run stats"),
            ("Set level UI", "Set level"), ("Set level UI", "Set level name"), ("Pause UI", "Pause button"),
            ("Game UI", "Drag hand"),
        ], width, height);
        // In the run the rarity's name keeps to one line, above the item tiles.
        var slots = Part(host, "Item timers", "Slots").GetComponent<UIRect>()!.ScreenRect;
        foreach (var text in RarityNames)
        {
            rarityName.Text = text;
            host.Step();
            var drawn = Drawn(rarityName.GameObject);
            // Y grows upward, so this compares the label's lower edge with the tiles' upper edge.
            // A name that wrapped onto a second line would grow downward as well and fail here.
            Assert.True(drawn.Y >= slots.YMax, $"'{text}' {drawn} reaches down to the item tiles at {slots.YMax} at {width}x{height}");
            AssertApart(host, [("In game", "Level pill"), ("In game", "Progress"), ("Set level UI", "Set level"), ("Set level UI", "Set level name")], width, height);
        }

        // The first run's hand shows how to steer without standing on the runner.
        var hand = Drawn(Part(host, "Game UI", "Drag hand"));
        // Without this the overlap check below could pass on a hand that is hidden.
        Assert.True(host.Runtime.FindObjectOfType<DragHand>()!.IsShowing);
        foreach (var (name, r) in WhatMatters(host))
            if (name.StartsWith(GameNames.PlayerTag, StringComparison.Ordinal))
                Assert.True(hand.YMax <= r.Y || r.YMax <= hand.Y || hand.XMax <= r.X || r.XMax <= hand.X,
                    $"the hand {hand} stands on {name} {r} at {width}x{height}");
    }

    /// <summary>
    /// Tags looked for on a renderer's object or its ancestors; a renderer with none of them is
    /// left out of the overlap checks.
    /// </summary>
    static readonly string[] Watched = [GameNames.DollarTag, GameNames.PowerLensTag, GameNames.ShootableTag, GameNames.ItemPlatformTag, GameNames.PlayerTag];

    /// <summary>The screen rect, from the bottom left as the UI's, of each renderer under an object with one of the watched tags.</summary>
    static List<(string Name, ScreenRect Rect)> WhatMatters(TestHost host)
    {
        var camera = host.Runtime.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var found = new List<(string, ScreenRect)>();
        var renderers = new List<MeshRenderer>();
        host.Runtime.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            // Climbs to the nearest ancestor with a watched tag, because the mesh often sits on a
            // child of the tagged object. Reaching the top without one drops the renderer.
            var tagged = r.Transform;
            while (tagged != null && Array.IndexOf(Watched, tagged.GameObject.Tag) < 0) tagged = tagged.Parent;
            if (tagged == null) continue;
            var b = r.WorldBounds;
            // Starting from the opposite extremes lets the first corner set all four bounds.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            bool behind = false;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose min or max on x, y and z, which covers the eight
                // corners of the box. For i = 5 that is max x, min y, max z.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = camera.WorldToScreenPoint(corner);
                // A corner level with the camera or behind it has no usable screen position and
                // would spoil the bounds, so one such corner rules out the whole renderer.
                if (s.Z <= 0f) behind = true;
                float y = s.Y;
                (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, y), MathF.Max(maxY, y));
            }
            // Only boxes wholly outside the window are dropped. One partly in view keeps its full,
            // unclipped rectangle.
            if (behind || maxX < 0 || minX > camera.PixelWidth || maxY < 0 || minY > camera.PixelHeight) continue;
            found.Add((tagged.GameObject.Tag + "/" + r.GameObject.Name, new ScreenRect(minX, minY, maxX - minX, maxY - minY)));
        }
        return found;
    }

    /// <summary>
    /// Pairs each window with each level, so new levels are covered as soon as LevelCount grows.
    /// The level is zero-based here and in the save; the failure message adds one.
    /// </summary>
    public static TheoryData<int, int, int> WindowsAndLevels()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080) })
            for (int level = 0; level < Content.Layouts.LevelCount; level++) cases.Add(w, h, level);
        return cases;
    }

    [Theory]
    [MemberData(nameof(WindowsAndLevels))]
    public void The_menus_words_cover_neither_the_runner_nor_what_the_road_holds(int width, int height, int level)
    {
        using var host = Host();
        Kestrune.SaveSystem.SavePlayer(host.Runtime, new Kestrune.GameData(0, level));
        ReadableRunTests.BootOn(host, width, height);
        host.Step();
        var menu = host.Runtime.FindByName("Main menu")!;
        var matters = WhatMatters(host);
        // Both kinds must be in view, or the loops below would have nothing to compare and pass
        // without proving anything.
        Assert.Contains(matters, m => !m.Name.StartsWith(GameNames.PlayerTag, StringComparison.Ordinal));
        Assert.Contains(matters, m => m.Name.StartsWith(GameNames.PlayerTag, StringComparison.Ordinal));
        foreach (var words in new[] { "Title", "Start panel", "Tap to start", "How" })
        {
            var w = Drawn(menu.Transform.FindInChildren(words)!.GameObject);
            foreach (var (name, r) in matters)
            {
                bool apart = w.XMax <= r.X || r.XMax <= w.X || w.YMax <= r.Y || r.YMax <= w.Y;
                Assert.True(apart, $"{words} {w} lies over {name} {r} at {width}x{height} on level {level + 1}");
            }
        }
    }
}
