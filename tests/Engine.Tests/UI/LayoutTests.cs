/*
 * Checks where UI elements end up on screen, in pixels with y pointing up. Tests describe elements
 * in reference units of a 1080×1920 layout, run a step so that the layout is worked out, and
 * compare ScreenRect or ScreenPosition with values computed by hand. They cover anchors and
 * pivots, canvas scaling, moves made through the transform, inactive elements, layout groups and
 * templates. Many use a 540×960 window, where one unit is half a pixel, so that mixing up units
 * and pixels shows up as a wrong number.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // A 400×200 panel at the centre of a 1080×1920 window (one pixel per unit): it spans
    // x 340..740 and y 860..1060.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Placements => new()
    {
        { "centred", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new(490, 935, 100, 50) },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(350, 880, 100, 50) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(630, 990, 100, 50) },
        { "stretched, inset", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), new(350, 880, 380, 160) },
        { "top strip", new(0, 1), Vector2.One, new(0.5f, 1), new(0, -10), new(0, 30), new(340, 1020, 400, 30) },
        { "pivot at its top left", new(0.5f), new(0.5f), new(0, 1), Vector2.Zero, new(100, 50), new(540, 910, 100, 50) },
    };

    /// <summary>
    /// The anchors pick a point or span in the parent, the position offsets the pivot from it, and
    /// SizeDelta is added to the anchored span. For the top-right case the anchor is (740, 1060),
    /// the offset moves the pivot to (730, 1040), and a 100×50 element with pivot (1, 1) starts at
    /// (630, 990). When stretched, the size is 400 - 20 by 200 - 40, or 380×160.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_element_in_its_parent(string label, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, ScreenRect expected)
    {
        using var s = new UIScene(1080, 1920);
        var panel = s.Box("Panel", new Vector2(400, 200));
        var child = s.Element(label, panel.GameObject);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;
        s.Step();

        Approx.Near(expected, child.ScreenRect);
        // The screen position is the pivot, and it is the object's world position.
        var pivotPoint = new Vector2(expected.X + pivot.X * expected.Width, expected.Y + pivot.Y * expected.Height);
        Approx.Near(pivotPoint.X, child.ScreenPosition.X);
        Approx.Near(pivotPoint.Y, child.ScreenPosition.Y);
        Approx.Near(pivotPoint.X, child.Transform.Position.X);
        Approx.Near(pivotPoint.Y, child.Transform.Position.Y);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 1000×960 that is min(0.93,
    /// 0.5) = 0.5, so the reference is 540 wide and starts at (1000 - 540) / 2 = 230. For 540×1200
    /// it is 960 high and starts at (1200 - 960) / 2 = 120.
    /// </summary>
    public static TheoryData<int, int, float, ScreenRect, ScreenRect> Windows => new()
    {
        // window, scale, where the 1080×1920 reference lands, where a 100×100 top-right corner element lands
        { 540, 960, 0.5f, new(0, 0, 540, 960), new(490, 910, 50, 50) },
        { 1080, 1920, 1f, new(0, 0, 1080, 1920), new(980, 1820, 100, 100) },
        // Wider than the reference: full height, the reference centred, corners follow the window.
        { 1000, 960, 0.5f, new(230, 0, 540, 960), new(950, 910, 50, 50) },
        // Taller: full width, the reference centred vertically.
        { 540, 1200, 0.5f, new(0, 120, 540, 960), new(490, 1150, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Canvas_shows_the_whole_reference_layout_and_fills_the_window(int width, int height, float scale,
        ScreenRect reference, ScreenRect corner)
    {
        using var s = new UIScene(width, height);
        var backdrop = s.Backdrop(Color.Black);
        var layout = s.Box("Reference", new Vector2(1080, 1920));
        var topRight = s.Element("TopRight");
        // Place takes the anchor, the pivot, the anchored position and the size, in that order.
        // One anchor point serves as both minimum and maximum, so the element does not stretch.
        topRight.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 100));
        s.Step();

        Approx.Near(scale, s.Canvas.ScaleFactor);
        Approx.Near(new ScreenRect(0, 0, width, height), backdrop.Rect.ScreenRect);
        Approx.Near(reference, layout.ScreenRect);
        Approx.Near(corner, topRight.ScreenRect);
    }

    [Fact]
    public void Resizing_the_window_relays_out_on_the_next_frame()
    {
        using var s = new UIScene(540, 960);
        var corner = s.Element("Corner");
        // Anchor and pivot are both the bottom right corner. At scale 0.5 the pivot lies at (540 -
        // 10, 20), so the 100×50 rectangle starts at x 430; at scale 1 it lies at (1060, 40) and
        // 200 units of width start at x 860.
        corner.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 40), new Vector2(200, 100));
        s.Step();
        Approx.Near(new ScreenRect(430, 20, 100, 50), corner.ScreenRect);

        s.Resize(1080, 1920);
        s.Step();
        Approx.Near(new ScreenRect(860, 40, 200, 100), corner.ScreenRect);
        // The designer's values are untouched by the resize.
        Assert.Equal(new Vector2(-20, 40), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_becomes_its_anchored_position()
    {
        using var s = new UIScene(540, 960);
        var curtain = s.Box("Curtain", new Vector2(200, 200), position: new Vector2(100, 0));
        s.Step();

        // A slide relative to where it stands, in reference units (half a pixel each here).
        var lp = curtain.Transform.LocalPosition;
        curtain.Transform.LocalPosition = lp + new Vector3(-660, 0, 0);
        s.Step();
        // The move is carried into AnchoredPosition in units: 100 - 660 = -560. On screen that is
        // 270 - 280 = -10 pixels, measured from the window's centre at 270.
        Assert.Equal(new Vector2(-560, 0), curtain.AnchoredPosition);
        Approx.Near(270 + (-560) * 0.5f, curtain.ScreenPosition.X);

        // World positions of UI elements are pixels.
        curtain.Transform.Position = new Vector3(100, 700, 0);
        s.Step();
        Approx.Near(100, curtain.ScreenPosition.X);
        Approx.Near(700, curtain.ScreenPosition.Y);
        // The pivot is the centre and 200 units are 100 pixels here, so the rectangle reaches 50
        // pixels to each side of (100, 700).
        Approx.Near(new ScreenRect(50, 650, 100, 100), curtain.ScreenRect);
    }

    [Fact]
    public void Local_scale_scales_the_drawn_element_about_its_pivot_and_reaches_its_children()
    {
        using var s = new UIScene(1080, 1920);
        var label = s.Element("Label");
        label.Place(new Vector2(0.5f), new Vector2(0, 0), Vector2.Zero, new Vector2(100, 40));
        var icon = s.Box("Icon", new Vector2(20, 20), label.GameObject);
        label.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Step();

        // The label's pivot is its bottom left corner, so that corner stays at (540, 960) while
        // the size doubles. The icon sits at the label's scaled centre (640, 1000) and is itself
        // doubled to 40×40, which gives (620, 980).
        Approx.Near(new ScreenRect(540, 960, 200, 80), label.ScreenRect);
        Approx.Near(new ScreenRect(620, 980, 40, 40), icon.ScreenRect);
    }

    [Fact]
    public void Inactive_element_is_neither_drawn_nor_hit()
    {
        using var s = new UIScene(1080, 1920);
        var panel = s.Image("Panel", new Vector2(400, 400), Color.Blue);
        var button = s.Button("Button", new Vector2(100, 100), parent: panel.GameObject);
        s.Step();
        var hits = new List<UIGraphic>();
        s.Ui.RaycastAll(new Vector2(540, 960), hits);
        // Only the button's graphic is hit, although the panel lies under the same point: a plain
        // image is not a raycast target unless marked. The draw list counts both.
        Assert.Equal(new UIGraphic[] { button.TargetGraphic! }, hits);
        Assert.Equal(2, s.Ui.BuildDrawList().Count);

        panel.GameObject.SetActive(false);
        s.Step();
        // The list still holds the earlier hit when it is passed in, so the empty result also
        // shows that RaycastAll clears it first. The button itself was never deactivated; its
        // parent's state is enough.
        s.Ui.RaycastAll(new Vector2(540, 960), hits);
        Assert.Empty(hits);
        Assert.Equal(0, s.Ui.BuildDrawList().Count);
    }

    /// <summary>
    /// Makes a child with only its size set. Its position is left alone because the layout group
    /// that owns the parent decides it.
    /// </summary>
    static UIRect Row(UIScene s, string name, SceneObject parent, Vector2 size)
    {
        var rect = s.Element(name, parent);
        rect.SizeDelta = size;
        return rect;
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_and_closes_the_gap_of_an_inactive_child()
    {
        using var s = new UIScene(1080, 1920);
        // 300×600 at the centre: x 390..690, y 660..1260.
        var list = s.Box("List", new Vector2(300, 600));
        var group = list.AddComponent<UILayoutGroup>();
        // The third padding value is the top inset, so stacking starts at 1260 - 20 = 1240. A
        // takes 1140 to 1240, B starts at 1140 - 5 - 100 = 1035 and C at 1035 - 5 - 50 = 980.
        // Equal side padding keeps the centre line at x 540.
        group.Padding = new UIPadding(10, 10, 20, 0);
        group.Spacing = 5;
        group.ChildAlignment = UIChildAlignment.UpperCenter;
        var a = Row(s, "A", list.GameObject, new Vector2(80, 100));
        var b = Row(s, "B", list.GameObject, new Vector2(80, 100));
        var c = Row(s, "C", list.GameObject, new Vector2(120, 50));
        s.Step();

        Approx.Near(new ScreenRect(500, 1140, 80, 100), a.ScreenRect);
        Approx.Near(new ScreenRect(500, 1035, 80, 100), b.ScreenRect);
        Approx.Near(new ScreenRect(480, 980, 120, 50), c.ScreenRect);

        // An inactive child gives up its spacing along with its height, so C moves up to 1140 - 5
        // - 50 = 1085.
        b.GameObject.SetActive(false);
        s.Step();
        Approx.Near(new ScreenRect(500, 1140, 80, 100), a.ScreenRect);
        Approx.Near(new ScreenRect(480, 1085, 120, 50), c.ScreenRect);

        // A destroyed child leaves its place as well, once it is gone.
        s.Runtime.Destroy(a.GameObject);
        s.Step(2);
        Approx.Near(new ScreenRect(480, 1190, 120, 50), c.ScreenRect);
    }

    [Fact]
    public void Horizontal_group_can_size_its_children_to_fill_it()
    {
        using var s = new UIScene(1080, 1920);
        // 420×100 at the centre: x 330..750, y 910..1010.
        var bar = s.Box("Bar", new Vector2(420, 100));
        var group = bar.AddComponent<UILayoutGroup>();
        group.Direction = UILayoutDirection.Horizontal;
        group.Padding = UIPadding.All(10);
        group.Spacing = 20;
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        // The 10×10 sizes are placeholders for the group to overwrite, since it controls both
        // width and height.
        var slots = new[] { Row(s, "1", bar.GameObject, new(10, 10)), Row(s, "2", bar.GameObject, new(10, 10)), Row(s, "3", bar.GameObject, new(10, 10)) };
        s.Step();

        // Inner 400×80, two gaps of 20: three slots of 120.
        Approx.Near(new ScreenRect(340, 920, 120, 80), slots[0].ScreenRect);
        Approx.Near(new ScreenRect(480, 920, 120, 80), slots[1].ScreenRect);
        Approx.Near(new ScreenRect(620, 920, 120, 80), slots[2].ScreenRect);

        // Two active children leave one gap, so each is (400 - 20) / 2 = 190 wide and the second
        // starts at 340 + 190 + 20 = 550.
        slots[0].GameObject.SetActive(false);
        s.Step();
        Approx.Near(new ScreenRect(340, 920, 190, 80), slots[1].ScreenRect);
        Approx.Near(new ScreenRect(550, 920, 190, 80), slots[2].ScreenRect);
    }

    [Fact]
    public void A_template_made_under_a_canvas_keeps_its_layout_or_the_point_it_was_placed_at()
    {
        using var s = new UIScene(540, 960);
        var timer = new ObjectTemplate("Timer", o =>
        {
            var rect = o.AddComponent<UIRect>();
            rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(120, 120));
            o.AddComponent<UIImage>();
        });

        // Without a position, the template's own placement applies: the top left pivot lies 20
        // pixels in from the window's corner, at (20, 940), and the 60-pixel square hangs below it
        // from y 880.
        var anchored = s.Runtime.Instantiate(timer, s.Canvas.Transform).GetComponent<UIRect>()!;
        // The position given here is a world point, which for UI means pixels, and it overrides
        // the anchored position from the template. It places the pivot, not the centre.
        var placed = s.Runtime.Instantiate(timer, new Vector3(300, 200, 0), Quaternion.Identity, s.Canvas.Transform).GetComponent<UIRect>()!;
        s.Step();

        Approx.Near(new ScreenRect(20, 880, 60, 60), anchored.ScreenRect);
        Approx.Near(300, placed.ScreenPosition.X);
        Approx.Near(200, placed.ScreenPosition.Y);
    }
}
