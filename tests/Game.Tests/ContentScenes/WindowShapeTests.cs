/*
 * Boots the real game in a scripted window of a given size and measures the screen rectangles its
 * UI ends up with. Both tests go through BootOn, which returns only after loading has finished and
 * the transition has ended, so the rectangles are read from a settled menu. One test then drives
 * the curtain through a close and an open, and the other checks the menu's texts.
 */
using Content;
using Content.Ui;
using Engine.Input;
using Engine.UI;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The shipped UI on windows of three shapes: the portrait reference, a landscape window and a very tall one.</summary>
public class WindowShapeTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 1200, 700 },
        { 500, 2000 },
    };

    static (GameAssets assets, SceneTransitionHelper curtain) BootOn(TestHost host, int width, int height)
    {
        host.Host.Script.Width = width;
        host.Host.Script.Height = height;
        host.Step(); // the window's size is read at the first poll
        var assets = GameContent.Boot(host.Runtime);
        var curtain = host.Runtime.FindObjectOfType<SceneTransitionHelper>()!;
        int finished = 0;
        // The probe is kept across scenes so that its listener is still there when FinishLoading
        // is raised, even if the scene it was made in has been replaced by then.
        var probe = host.Runtime.CreateObject("probe");
        host.Runtime.KeepAcrossScenes(probe);
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.FinishLoading; l.response.Bind(() => finished++); });
        host.Host.RunUntil(() => finished > 0, 400);
        // Loading can finish while the curtain is still moving, so the flag has to drop as well
        // before positions mean anything.
        host.Host.RunUntil(() => !assets.IsSceneTransitioning.Value, 100);
        return (assets, curtain);
    }

    /// <summary>
    /// Half a pixel of slack on each edge absorbs rounding in the layout. In a 540 wide window a
    /// panel from 0.4 to 539.6 passes, and one that starts at 0.6 fails.
    /// </summary>
    static void AssertCovers(ScreenRect r, int width, int height, string what)
    {
        Assert.True(r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= width - 0.5f && r.YMax >= height - 0.5f,
            $"{what} at {r} leaves part of the {width}x{height} window uncovered");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Panels_and_the_closed_curtain_cover_the_window_and_the_open_curtain_none_of_it(int width, int height)
    {
        using var host = new TestHost();
        var (_, curtain) = BootOn(host, width, height);
        var manager = host.Runtime.FindObjectOfType<UIManager>()!;

        foreach (var (name, panel) in manager.UIPanelsDictionary)
            AssertCovers(panel.UIPanel.GetComponent<UIRect>()!.ScreenRect, width, height, $"the {name} panel");

        // Open after the first load: no part of it over the road.
        var open = curtain.sceneTransitionPanel.ScreenRect;
        // The open curtain is parked past the right edge, so its left side alone shows that
        // nothing of it is visible.
        Assert.True(open.X >= width, $"the open curtain at {open} shows over the {width}-pixel-wide window");

        curtain.CloseScene();
        host.Step(70); // its one-second slide
        AssertCovers(curtain.sceneTransitionPanel.ScreenRect, width, height, "the closed curtain");

        // A second opening shows that the curtain gets back to its parked place from the closed
        // position, not only after the first load.
        curtain.OpenScene();
        host.Step(70);
        Assert.True(curtain.sceneTransitionPanel.ScreenRect.X >= width, "the curtain opened again clear of the window");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_is_whole_inside_the_window_and_centred(int width, int height)
    {
        using var host = new TestHost();
        BootOn(host, width, height);
        var menu = host.Runtime.FindByName("Main menu")!;
        Assert.True(menu.ActiveInHierarchy);
        var texts = new List<UIText>();
        menu.GetComponentsInChildren(texts);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            // Each text's own rectangle is checked, so a label that sticks out of the window is
            // caught even when the menu around it fits.
            var r = text.Rect.ScreenRect;
            Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f && r.Y >= -0.5f && r.YMax <= height + 0.5f,
                $"'{text.Text}' at {r} is cut by the {width}x{height} window");
        }
        var title = texts.Find(t => t.Text == "VOLLEY ROAD")!.Rect.ScreenRect;
        // The last argument is a number of decimals: both centres are rounded to one decimal
        // before they are compared.
        Assert.Equal(width / 2f, title.X + title.Width / 2f, 1);
    }
}
