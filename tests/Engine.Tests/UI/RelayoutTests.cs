using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas is laid out again only when something changed; every change that moves an element
/// must reach where it is drawn and where it is hit, in the frame's draw list and at the next
/// pointer pass.
/// </summary>
public class RelayoutTests
{
    static readonly Color Probe = new(1f, 0f, 0f);

    /// <summary>
    /// On a 1080×1920 window (a pixel a unit): a 400×200 panel at the centre (x 340..740,
    /// y 860..1060) with a 100×50 corner in its top right (640, 1010); a 200×200 box below
    /// (x 440..640, y 360..560); a 300×400 list near the top (x 390..690, y 1360..1760) stacking
    /// A (100×100), a hidden 50 high gap, and B (100×100, at 390, 1560).
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly UIScene S = new(1080, 1920);
        public readonly UIRect Panel, Corner, Other, List, A, Gap, B;
        public readonly UILayoutGroup Group;

        public Rig()
        {
            Panel = S.Box("Panel", new Vector2(400, 200));
            Corner = S.Element("Corner", Panel.GameObject);
            Corner.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));
            Mark(Corner);
            Other = S.Box("Other", new Vector2(200, 200), position: new Vector2(0, -500));
            List = S.Box("List", new Vector2(300, 400), position: new Vector2(0, 600));
            Group = List.AddComponent<UILayoutGroup>();
            A = Row("A", 100);
            Gap = Row("Gap", 50);
            Gap.GameObject.SetActive(false);
            B = Row("B", 100);
            Mark(B);
            S.Step();
        }

        UIRect Row(string name, float height)
        {
            var rect = S.Element(name, List.GameObject);
            rect.SizeDelta = new Vector2(100, height);
            return rect;
        }

        static void Mark(UIRect rect)
        {
            var image = rect.AddComponent<UIImage>();
            image.Color = Probe;
            image.RaycastTarget = true;
        }

        public void Dispose() => S.Dispose();
    }

    public static TheoryData<string, string, ScreenRect> Changes => new()
    {
        { "window resized", "Corner", new(320, 505, 50, 25) },
        { "reference resolution changed", "Corner", new(740, 1060, 200, 100) },
        { "panel resized", "Corner", new(740, 1010, 100, 50) },
        { "panel stretched across its parent", "Corner", new(980, 1010, 100, 50) },
        { "panel pivot moved", "Corner", new(840, 1110, 100, 50) },
        { "panel moved by its transform", "Corner", new(740, 910, 100, 50) },
        { "corner anchored at the bottom left", "Corner", new(340, 860, 100, 50) },
        { "corner given a new parent", "Corner", new(540, 510, 100, 50) },
        { "panel moved into the list", "Corner", new(690, 1510, 100, 50) },
        { "hidden sibling shown", "B", new(390, 1510, 100, 100) },
        { "sibling above hidden", "B", new(390, 1660, 100, 100) },
        { "sibling above destroyed", "B", new(390, 1660, 100, 100) },
        { "sibling above resized", "B", new(390, 1510, 100, 100) },
        { "group spacing changed", "B", new(390, 1540, 100, 100) },
        { "group turned horizontal", "B", new(490, 1660, 100, 100) },
        { "group switched off", "B", new(490, 1510, 100, 100) },
        { "B put first", "B", new(390, 1660, 100, 100) },
        { "element added at the top of the group", "B", new(390, 1530, 100, 100) },
        { "B moved by its transform, put back by the group", "B", new(390, 1560, 100, 100) },
        { "list made taller", "B", new(390, 1660, 100, 100) },
    };

    static void Apply(string change, Rig r)
    {
        switch (change)
        {
            case "window resized": r.S.Resize(540, 960); break;
            case "reference resolution changed": r.S.Canvas.ReferenceResolution = new Vector2(540, 960); break;
            case "panel resized": r.Panel.SizeDelta = new Vector2(600, 200); break;
            case "panel stretched across its parent":
                r.Panel.AnchorMin = new Vector2(0, 0.5f);
                r.Panel.AnchorMax = new Vector2(1, 0.5f);
                r.Panel.SizeDelta = new Vector2(0, 200);
                break;
            case "panel pivot moved": r.Panel.Pivot = Vector2.Zero; break;
            case "panel moved by its transform": r.Panel.Transform.LocalPosition += new Vector3(100, -100, 0); break;
            case "corner anchored at the bottom left":
                r.Corner.AnchorMin = Vector2.Zero;
                r.Corner.AnchorMax = Vector2.Zero;
                r.Corner.Pivot = Vector2.Zero;
                break;
            case "corner given a new parent": r.Corner.Transform.SetParent(r.Other.Transform, keepWorldPose: false); break;
            case "panel moved into the list": r.Panel.Transform.SetParent(r.List.Transform, keepWorldPose: false); break;
            case "hidden sibling shown": r.Gap.GameObject.SetActive(true); break;
            case "sibling above hidden": r.A.GameObject.SetActive(false); break;
            case "sibling above destroyed": r.S.Runtime.DestroyImmediate(r.A.GameObject); break;
            case "sibling above resized": r.A.SizeDelta = new Vector2(100, 150); break;
            case "group spacing changed": r.Group.Spacing = 20; break;
            case "group turned horizontal": r.Group.Direction = UILayoutDirection.Horizontal; break;
            case "group switched off":
                // B keeps the place the group gave it until something else moves it.
                r.Group.Enabled = false;
                r.B.AnchoredPosition += new Vector2(100, -50);
                break;
            case "B put first": r.B.Transform.SetSiblingIndex(0); break;
            case "element added at the top of the group":
                var added = r.S.Element("Added", r.List.GameObject);
                added.SizeDelta = new Vector2(100, 30);
                added.Transform.SetSiblingIndex(0);
                break;
            case "B moved by its transform, put back by the group": r.B.Transform.LocalPosition += new Vector3(50, 0, 0); break;
            case "list made taller":
                // Grows from its centre: the top, where the group starts, rises by 100.
                r.List.SizeDelta = new Vector2(300, 600);
                break;
            default: throw new ArgumentException($"No change called '{change}'.", nameof(change));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_laid_out_where_the_element_is_drawn_and_hit(string change, string probe, ScreenRect expected)
    {
        using var r = new Rig();
        var element = probe == "Corner" ? r.Corner : r.B;
        var graphic = element.GetComponent<UIImage>()!;
        var before = element.ScreenRect;
        Assert.False(Near(before, expected) && change != "B moved by its transform, put back by the group",
            $"the case must move the {probe}");

        Apply(change, r);
        // The renderer draws after the frame's own code: what it changed is laid out for the same frame.
        Assert.True(Drawn(r.S.Ui.BuildDrawList(), expected), $"no probe drawn at {expected} after '{change}'");

        r.S.Step();
        Approx.Near(expected, element.ScreenRect);
        var hits = new List<UIGraphic>();
        r.S.Ui.RaycastAll(Centre(expected), hits);
        Assert.Contains(graphic, hits);
        if (!expected.Contains(Centre(before)))
        {
            r.S.Ui.RaycastAll(Centre(before), hits);
            Assert.DoesNotContain(graphic, hits);
        }

        // And it stays there: the pass that took the change does not undo it.
        r.S.Step(3);
        Approx.Near(expected, element.ScreenRect);
    }

    [Fact]
    public void A_size_read_right_after_a_change_is_the_new_one()
    {
        using var r = new Rig();
        r.Panel.SizeDelta = new Vector2(600, 300);
        // No frame in between: the corner's stretched twin follows the panel at once.
        var stretched = r.S.Element("Stretched", r.Panel.GameObject);
        stretched.Stretch(10);
        Assert.Equal(new Vector2(580, 280), stretched.Size);

        r.Panel.Transform.SetParent(r.List.Transform, keepWorldPose: false);
        r.Panel.AnchorMin = Vector2.Zero;
        r.Panel.AnchorMax = Vector2.One;
        r.Panel.SizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(280, 380), stretched.Size);
    }

    [Fact]
    public void An_idle_canvas_is_not_laid_out_again_and_moves_from_outside_become_anchored_positions()
    {
        using var r = new Rig();
        int stamp = r.S.Canvas.LayoutStamp;
        for (int i = 0; i < 10; i++)
        {
            // The pointer wanders, the corner pulses: nothing that moves another element.
            r.S.Script.Hold(new Vector2(100 + 50 * i, 900));
            r.Corner.Transform.LocalScale = new Vector3(1 + 0.1f * i, 1, 1);
            r.S.Step();
        }
        Assert.Equal(stamp, r.S.Canvas.LayoutStamp);

        r.Corner.Transform.LocalPosition += new Vector3(-30, -20, 0);
        r.S.Step();
        Assert.Equal(stamp, r.S.Canvas.LayoutStamp);
        Assert.Equal(new Vector2(-30, -20), r.Corner.AnchoredPosition);
        // Taken as its place in the panel: the panel's next resize carries it along.
        r.Panel.SizeDelta = new Vector2(600, 200);
        r.S.Step();
        Assert.Equal(new Vector2(-30, -20), r.Corner.AnchoredPosition);
        Approx.Near(new Vector3(840 - 30, 1060 - 20, 0), new Vector3(r.Corner.ScreenPosition, 0));
    }

    [Fact]
    public void A_changed_text_is_drawn_laid_out_in_its_rect()
    {
        using var r = new Rig();
        var label = r.S.Element("Label", r.Panel.GameObject);
        label.Stretch();
        var text = label.AddComponent<UIText>();
        text.Align = TextAlign.Center;
        text.FontSize = 40;
        text.Color = Probe;
        text.Text = "ab";
        r.S.Step();
        // Headless text is half its height a character: 40 pixels, centred in the panel's 340..740.
        Approx.Near(520, Run(r.S.Ui.BuildDrawList()).X);

        text.Text = "abcd";
        r.S.Step();
        var run = Run(r.S.Ui.BuildDrawList());
        Approx.Near(500, run.X);
        Approx.Near(80, run.Width);

        // The same text in a wider panel: centred again, the panel's resize reaching the label.
        r.Panel.SizeDelta = new Vector2(800, 200);
        Approx.Near(500, Run(r.S.Ui.BuildDrawList()).X);
        text.Align = TextAlign.Left;
        Approx.Near(140, Run(r.S.Ui.BuildDrawList()).X);
    }

    static ScreenRect Run(UIDrawList list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == UIDrawKind.Text && list[i].Color == Probe) return list[i].Rect;
        throw new InvalidOperationException("The label drew no text.");
    }

    static bool Drawn(UIDrawList list, ScreenRect expected)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Color == Probe && Near(list[i].Rect, expected)) return true;
        return false;
    }

    static bool Near(ScreenRect a, ScreenRect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f
        && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    static Vector2 Centre(ScreenRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
}
