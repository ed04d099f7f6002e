using Engine;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.ContentScenes;

/// <summary>At the window shapes the game is played in, the menu's and the run's words and pills stay apart and on screen.</summary>
public class HudLayoutTests
{
    // Where a piece is drawn: a text by its glyphs, anything else by its rect.
    static ScreenRect Drawn(SceneObject obj)
    {
        var rect = obj.GetComponent<UIRect>()!.ScreenRect;
        var text = obj.GetComponent<UIText>();
        if (text == null) return rect;
        float scale = rect.Width / obj.GetComponent<UIRect>()!.SizeDelta.X;
        var size = text.PreferredSize * scale;
        float x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) / 2f,
        };
        return new ScreenRect(x, rect.Y + (rect.Height - size.Y) / 2f, size.X, size.Y);
    }

    static SceneObject Part(TestHost host, string root, string name) =>
        host.Runtime.FindByName(root)!.Transform.FindInChildren(name)?.GameObject
        ?? throw new InvalidOperationException($"no {name} under {root}");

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

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_and_the_run_keep_their_pieces_apart(int width, int height)
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host, width, height);
        host.Step();
        AssertApart(host,
        [
            ("Main menu", "Level pill"), ("Main menu", "Title"), ("Main menu", "Subtitle"), ("Main menu", "Tap to start"),
            ("Main menu", "How"), ("Main menu", "Upgrades"), ("Main menu", "Money pill"),
            ("Set level UI", "Set level"), ("Set level UI", "Set level name"), ("Pause UI", "Pause button"),
        ], width, height);

        ReadableRunTests.StartRun(host, assets);
        host.Step(5);
        AssertApart(host,
        [
            ("In game", "Level pill"), ("In game", "Money pill"), ("In game", "Progress"), ("Run stats UI", "Run stats"),
            ("Set level UI", "Set level"), ("Set level UI", "Set level name"), ("Pause UI", "Pause button"),
        ], width, height);
    }
}
