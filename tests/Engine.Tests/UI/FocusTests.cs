/*
 * Checks how keyboard focus walks a scene's buttons, how Space and Enter click through it, what
 * makes it drop and how it is drawn. The tests share one arrangement of three buttons, script key
 * presses, step the scene and then read the focused button or the draw list. Scripted input acts
 * only as frames are stepped, so the asserts follow a step. Clicks are gathered by button name in
 * a list that belongs to the running test.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class FocusTests
{
    /// <summary>Three buttons: two side by side on top (left one built last), one below them.</summary>
    static (UIButton TopLeft, UIButton TopRight, UIButton Below) ThreeButtons(UIScene s, List<string> clicks)
    {
        // Built in the reverse of reading order, so a walk that simply followed creation order
        // would give the wrong sequence.
        var below = s.Button("Below", new Vector2(200, 100), new Vector2(0, -300));
        var topRight = s.Button("Top right", new Vector2(200, 100), new Vector2(250, 300));
        var topLeft = s.Button("Top left", new Vector2(200, 100), new Vector2(-250, 300));
        foreach (var b in new[] { below, topRight, topLeft })
        {
            // A fresh local per pass, so each handler adds its own button's name.
            var name = b.GameObject.Name;
            b.OnClick.Bind(() => clicks.Add(name));
        }
        return (topLeft, topRight, below);
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_buttons_in_reading_order_through_nothing()
    {
        using var s = new UIScene();
        var clicks = new List<string>();
        var (topLeft, topRight, below) = ThreeButtons(s, clicks);
        s.Step();

        // Left and right steer while nothing has the focus.
        s.Script.Press(Key.Right);
        s.Step(2);
        Assert.Null(s.Ui.FocusedButton);

        // From nothing, Tab enters at the top left, Tab goes on to the top right, Down to the one
        // below, Tab past the last gives nothing, and the next Tab starts over. Nothing is thus a
        // stop of its own in the cycle.
        var seen = new List<UIButton?>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Down, Key.Tab, Key.Tab })
        {
            s.Script.Press(key);
            s.Step(2);
            seen.Add(s.Ui.FocusedButton);
        }
        Assert.Equal(new UIButton?[] { topLeft, topRight, below, null, topLeft }, seen);

        s.Script.Press(Key.Right);
        s.Step(2);
        Assert.Same(topRight, s.Ui.FocusedButton);
        s.Script.Press(Key.Left);
        s.Step(2);
        Assert.Same(topLeft, s.Ui.FocusedButton);
        s.Script.Press(Key.Up); // back past the first is nothing
        s.Step(2);
        Assert.Null(s.Ui.FocusedButton);
        // From nothing, Up enters at the end of the order, the mirror of Tab entering at the
        // start.
        s.Script.Press(Key.Up);
        s.Step(2);
        Assert.Same(below, s.Ui.FocusedButton);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_enter_clicks_the_focused_button_once_and_is_taken_from_the_game(Key key)
    {
        using var s = new UIScene();
        var clicks = new List<string>();
        ThreeButtons(s, clicks);
        s.Step();
        s.Script.Press(key);
        s.Step(2);
        Assert.Empty(clicks); // nothing focused: the key is the game's
        Assert.False(s.Ui.SubmitTaken);

        // The two Tabs land on the top right button, the second in reading order, so a click on
        // the first would show up as a wrong name.
        s.Script.Press(Key.Tab).Press(Key.Tab).Press(key);
        s.Step(4);
        s.Step();
        Assert.True(s.Ui.SubmitTaken);
        // Further frames give a repeated click the chance to appear; the list must still hold a
        // single entry.
        s.Step(3);
        Assert.Equal(new[] { "Top right" }, clicks);
    }

    [Fact]
    public void Only_what_a_tap_could_reach_takes_the_focus_and_a_covered_focus_is_dropped()
    {
        using var s = new UIScene();
        var clicks = new List<string>();
        var (topLeft, topRight, below) = ThreeButtons(s, clicks);
        // One button is shut out by Interactable and another by Focusable, which leaves the top
        // left as the only stop.
        topRight.Interactable = false;
        below.Focusable = false;
        s.Step();
        s.Script.Press(Key.Tab);
        s.Step(2);
        Assert.Same(topLeft, s.Ui.FocusedButton);
        s.Script.Press(Key.Tab);
        s.Step(2);
        Assert.Null(s.Ui.FocusedButton); // the other two are skipped

        // Puts the focus back on the top left, so that the panel has a focus to cover.
        s.Script.Press(Key.Tab);
        s.Step(2);
        // A panel comes up over everything, with a button of its own.
        var panel = s.Backdrop(new Color(0, 0, 0, 0.5f));
        // The backdrop has to catch raycasts to cover the buttons under it; OK is its child and
        // stays reachable.
        panel.RaycastTarget = true;
        var ok = s.Button("OK", new Vector2(300, 120), new Vector2(0, 0), panel.GameObject);
        s.Step();
        Assert.Null(s.Ui.FocusedButton);
        // Both presses are scripted together but act in turn: two frames on, the first has reached
        // OK, and after two more the second has left it for nothing, without stopping at a covered
        // button.
        s.Script.Press(Key.Tab).Press(Key.Tab);
        s.Step(2);
        Assert.Same(ok, s.Ui.FocusedButton);
        s.Step(2);
        Assert.Null(s.Ui.FocusedButton);

        // The panel goes; a tap then takes away a focus the keyboard gave.
        panel.GameObject.SetActive(false);
        s.Script.Press(Key.Tab);
        s.Step(2);
        Assert.Same(topLeft, s.Ui.FocusedButton);
        // The tap lands on no button, as the empty click list below confirms, and still clears the
        // focus.
        s.Script.Tap(new Vector2(100, 100));
        s.Step();
        Assert.Null(s.Ui.FocusedButton);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_focused_button_has_a_ring_round_it_and_no_other_does()
    {
        using var s = new UIScene();
        var clicks = new List<string>();
        var (topLeft, _, _) = ThreeButtons(s, clicks);
        s.Step();
        // BuildDrawList runs first, as the argument of Range, so the lambda indexes the list that
        // was just built.
        int Ring() => Enumerable.Range(0, s.Ui.BuildDrawList().Count).Count(i => s.Ui.DrawList[i].Color == s.Ui.FocusRingColor);
        Assert.Equal(0, Ring());

        s.Script.Press(Key.Tab);
        s.Step(2);
        var list = s.Ui.BuildDrawList();
        var ring = Enumerable.Range(0, list.Count).Select(i => list[i]).Where(c => c.Color == s.Ui.FocusRingColor).ToList();
        // Four bars in the whole list make exactly one ring, so no second button can have one.
        Assert.Equal(4, ring.Count);
        var button = topLeft.TargetGraphic!.Rect.ScreenRect;
        // Four bars clear of the button on every side: together they enclose it.
        Assert.True(ring.Min(c => c.Rect.X) < button.X && ring.Max(c => c.Rect.XMax) > button.XMax);
        Assert.True(ring.Min(c => c.Rect.Y) < button.Y && ring.Max(c => c.Rect.YMax) > button.YMax);
        // No bar covers the button's centre: the ring is a frame and not a filled box.
        Assert.All(ring, c => Assert.False(c.Rect.Contains(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2))));
    }
}
