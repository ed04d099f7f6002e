/*
 * Checks how BannerPlacer sizes a banner and anchors it to the safe area of the screen. Rig sets
 * up a screen and a canvas with a banner panel of 300 by 10, so a changed size or anchor shows
 * that the placer acted. Placement already happens while the component is being added, which is
 * why several tests assert without stepping a frame. Later changes of the safe area are picked up
 * while frames run.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Device;

public class BannerPlacerTests
{
    static (TestHost host, UIRect panel, BannerPlacer placer) Rig(int width, int height, float dpi, ScreenRect? safe, bool conformY = true)
    {
        var host = new TestHost();
        var s = host.Host.Script;
        s.Width = width;
        s.Height = height;
        s.Dpi = dpi;
        s.SafeArea = safe;
        // The input is told the screen directly as well, because the placer needs these values
        // before the first frame has run.
        host.Runtime.Input.SetScreen(width, height, dpi, safe);
        var canvas = host.Runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        var obj = canvas.GameObject.AddChild("Banner");
        var panel = obj.AddComponent<UIRect>();
        panel.SizeDelta = new Vector2(300, 10);
        var placer = obj.AddComponent<BannerPlacer>(b => { b.ConformY = conformY; b.Logging = true; });
        return (host, panel, placer);
    }

    /// <summary>
    /// The safe area starts 90 pixels up on a 2400 pixel screen, so the top anchor is 90 / 2400 =
    /// 0.0375. The width of 300 is kept and only the height changes.
    /// </summary>
    [Fact]
    public void The_top_of_the_banner_sits_at_the_bottom_of_the_safe_area()
    {
        var (host, panel, _) = Rig(1080, 2400, 480, new ScreenRect(0, 90, 1080, 2250));
        using var _h = host;
        Assert.Equal(new Vector2(1f, 0.0375f), panel.AnchorMax);
        Assert.Equal(new Vector2(300, 186), panel.SizeDelta);
    }

    /// <summary>
    /// The height is 62 at 160 dpi and grows in proportion. At 420 dpi it is 62 * 420 / 160 =
    /// 162.75, which becomes the whole number 163.
    /// </summary>
    [Theory]
    [InlineData(160f, 62)]
    [InlineData(400f, 155)]
    [InlineData(420f, 163)]
    [InlineData(480f, 186)]
    public void Banner_height_follows_the_density(float dpi, int expected)
    {
        var (host, _, placer) = Rig(1080, 1920, dpi, null);
        using var _h = host;
        Assert.Equal(expected, placer.CalculateBannerHeight());
    }

    [Fact]
    public void An_unchanged_screen_applies_nothing_and_a_change_applies_once()
    {
        var (host, _, _) = Rig(1080, 2400, 160, new ScreenRect(0, 90, 1080, 2250));
        using var _h = host;
        host.Step(30);
        Assert.Single(host.Log.Texts(LogLevel.Info), t => t.StartsWith("New safe area applied to Banner"));
        // Only the script changes here, so the new area has to reach the placer through the frames
        // that follow.
        host.Host.Script.SafeArea = new ScreenRect(0, 120, 1080, 2200);
        host.Step(5);
        Assert.Single(host.Log.Texts(LogLevel.Info), t => t.StartsWith("New safe area applied to Banner: x=0, y=120"));
    }

    /// <summary>
    /// With NaN as the y coordinate the panel keeps its starting size of 300 by 10, and GetY hands
    /// the NaN on to the caller.
    /// </summary>
    [Fact]
    public void A_safe_area_with_an_unreadable_coordinate_leaves_the_panel_alone()
    {
        var (host, panel, placer) = Rig(1080, 2400, 160, new ScreenRect(0, float.NaN, 1080, 2250));
        using var _h = host;
        Assert.Equal(new Vector2(300, 10), panel.SizeDelta);
        Assert.True(float.IsNaN(placer.GetY()));
    }

    [Fact]
    public void Without_vertical_conforming_the_anchor_stays_at_the_bottom()
    {
        var (host, panel, _) = Rig(1080, 2400, 160, new ScreenRect(0, 90, 1080, 2250), conformY: false);
        using var _h = host;
        Assert.Equal(0f, panel.AnchorMax.Y);
    }

    [Fact]
    public void Without_a_rectangle_the_placer_reports_and_removes_its_object()
    {
        using var host = new TestHost();
        var obj = host.Runtime.CreateObject("Lonely");
        obj.AddComponent<BannerPlacer>();
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Contains(host.Log.Texts(LogLevel.Error), t => t.Contains("Lonely"));
    }
}
