/*
 * Checks how a UI button turns pointer input into clicks, states and colours. Each test builds its
 * own UIScene, and most queue pointer frames on s.Script and then play them with s.Step, so an
 * assertion is tied to a frame count: a tap takes two frames, the press and then the release.
 * PressProbe and TintAllButton are components added to the scene under test, one to record what
 * game code sees during Update and one to replace the button's own colour change. Colours are
 * checked on the graphic's tint and, in some tests, in the draw list as well.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Notes, during Update, whether a fresh press was over the UI (what a tap-to-start check sees).</summary>
sealed class PressProbe : Component
{
    public readonly List<bool> PressesOverUi = new();

    protected internal override void Update()
    {
        // PointerOverUi is read inside Update, so the UI must already have settled its answer for
        // this frame when components update. Only the frame that starts a press adds an entry; a
        // held pointer adds none.
        if (Input.PointerPressed) PressesOverUi.Add(Runtime.Ui.PointerOverUi);
    }
}

/// <summary>A button that tints every image below it, the way a many-image button would.</summary>
sealed class TintAllButton : UIButton
{
    readonly List<UIImage> _images = new();

    protected internal override void OnCreate()
    {
        // The images are collected once, before base.OnCreate, so a transition started from there
        // would already find them. An image added below the button later is not in the list and
        // keeps its own tint.
        GameObject.GetComponentsInChildren(_images);
        base.OnCreate();
    }

    protected override void DoStateTransition(UIButtonState state, bool instant)
    {
        // The colour is used as ColorFor returns it, without applying ColorMultiplier. An instant
        // change passes a duration of 0, and otherwise the images fade together over FadeDuration.
        var color = Colors.ColorFor(state);
        foreach (var image in _images) image.CrossFadeColor(color, instant ? 0f : Colors.FadeDuration, true, true);
    }
}

public class ButtonTests
{
    // In a 1080×1920 window a button 200×100 at the centre spans x 440..640, y 910..1010.
    static readonly Vector2 OnButton = new(540, 960);
    static readonly Vector2 OffButton = new(540, 300);

    [Fact]
    public void A_tap_on_a_button_fires_its_click_once()
    {
        using var s = new UIScene();
        var button = s.Button("Play", new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.Bind(() => clicks++);

        s.Script.Tap(OnButton);
        s.Step();
        Assert.Equal(0, clicks); // the press alone does not click
        s.Step();
        Assert.Equal(1, clicks);
        s.Step(5);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("press on, release off", 540f, 960f, 540f, 300f)]
    [InlineData("press off, release on", 540f, 300f, 540f, 960f)]
    public void A_press_and_release_on_different_places_does_not_click(string label, float pressX, float pressY, float releaseX, float releaseY)
    {
        using var s = new UIScene();
        var button = s.Button(label, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.Bind(() => clicks++);

        // The hold takes 2 frames, the drag 3 and the release 1, so the 8 steps below run past the
        // end of the gesture and would catch a late click.
        s.Script.Hold(new Vector2(pressX, pressY), 2).Drag(new Vector2(pressX, pressY), new Vector2(releaseX, releaseY), 3).Release();
        s.Step(8);
        Assert.Equal(0, clicks);
    }

    public static TheoryData<string, bool, bool> Taps => new()
    {
        // where, backdrop marked as raycast target, pointer over UI expected
        { "backdrop", false, false },
        { "backdrop", true, true },
        { "button", false, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Only_raycast_targets_count_as_pointer_over_ui(string where, bool backdropIsTarget, bool expectedOverUi)
    {
        using var s = new UIScene();
        var backdrop = s.Backdrop(new Color(0, 0, 0, 0.5f));
        backdrop.RaycastTarget = backdropIsTarget;
        s.Button("Upgrade", new Vector2(200, 100));
        var probe = s.Runtime.CreateObject("Probe").AddComponent<PressProbe>();

        // The tap is a single press, so the probe must hold exactly one entry after four frames.
        // OffButton misses the button but still lies on the backdrop, which leaves RaycastTarget
        // to decide the first two cases.
        s.Script.Idle().Tap(where == "button" ? OnButton : OffButton);
        s.Step(4);
        Assert.Equal(new[] { expectedOverUi }, probe.PressesOverUi);
    }

    [Fact]
    public void The_topmost_target_takes_the_tap()
    {
        using var s = new UIScene();
        var button = s.Button("Under", new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.Bind(() => clicks++);
        // A later sibling draws on top; marked as a target, it blocks the button under it.
        var cover = s.Image("Cover", new Vector2(400, 400), new Color(1, 1, 1, 0));
        cover.RaycastTarget = true;

        var hits = new List<UIGraphic>();
        // No step has run yet, so RaycastAll must work without an earlier frame. Hits come topmost
        // first, and the cover is hit although its alpha is 0: being a target counts, not being
        // visible.
        s.Ui.RaycastAll(OnButton, hits);
        Assert.Equal(new UIGraphic[] { cover, button.TargetGraphic! }, hits);

        s.Script.Tap(OnButton);
        s.Step(3);
        Assert.Equal(0, clicks);

        // With the cover inactive the same tap reaches the button, which shows that the cover
        // alone was blocking it.
        cover.GameObject.SetActive(false);
        s.Script.Tap(OnButton);
        s.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_shows_its_disabled_colour()
    {
        using var s = new UIScene();
        var button = s.Button("Buy", new Vector2(200, 100));
        var image = (UIImage)button.TargetGraphic!;
        image.Color = new Color(0.2f, 0.6f, 1f);
        int clicks = 0;
        button.OnClick.Bind(() => clicks++);
        button.Interactable = false;
        s.Step(10); // let the fade finish

        Assert.Equal(UIButtonState.Disabled, button.CurrentState);
        // The drawn colour is the image's own colour multiplied by the state's tint, so
        // image.Color itself stays as the test set it.
        var drawn = s.Ui.BuildDrawList()[0].Color;
        Approx.Near(image.Color * UIButtonColors.Default.DisabledColor, drawn);

        s.Script.Tap(OnButton);
        s.Step(3);
        Assert.Equal(0, clicks);
        Assert.Equal(UIButtonState.Disabled, button.CurrentState);

        button.Interactable = true;
        s.Script.Tap(OnButton);
        s.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Colour_fades_between_states_over_the_fade_time()
    {
        using var s = new UIScene();
        var button = s.Button("Next", new Vector2(200, 100));
        var colors = UIButtonColors.Default;
        colors.PressedColor = new Color(0.2f, 0.2f, 0.2f);
        colors.FadeDuration = 0.1f; // six frames of 1/60 s
        button.Colors = colors;
        var image = button.TargetGraphic!;

        s.Script.Hold(OnButton, 12).Release();
        // The press changes the state in this frame, but the fade has only just started, so the
        // tint is still the white of the normal state.
        s.Step();
        Assert.Equal(UIButtonState.Pressed, button.CurrentState);
        Approx.Near(Color.White, image.Tint);
        // Three of the six fade frames have passed, so the tint is halfway; three more complete
        // it. That makes 7 of the 12 held frames, and the 5 steps further down use up the rest.
        s.Step(3);
        Approx.Near(Color.Lerp(Color.White, colors.PressedColor, 0.5f), image.Tint);
        s.Step(3);
        Approx.Near(colors.PressedColor, image.Tint);

        // Released over the button: it stays under the pointer and was selected by the press.
        s.Step(5);
        Assert.Equal(UIButtonState.Pressed, button.CurrentState);
        s.Step(); // the release
        Assert.Equal(UIButtonState.Selected, button.CurrentState);
        // The second fade starts from the pressed colour in the release frame, so three frames
        // later it is again at one half.
        s.Step(3);
        Approx.Near(Color.Lerp(colors.PressedColor, colors.SelectedColor, 0.5f), image.Tint);
        s.Step(3);
        Approx.Near(colors.SelectedColor, image.Tint);
    }

    [Fact]
    public void A_tap_elsewhere_deselects_and_the_pointer_alone_highlights()
    {
        using var s = new UIScene();
        var button = s.Button("Next", new Vector2(200, 100));
        // The script is 8 frames long: press, release, two idle, press, release, two idle. Step(3)
        // stops after the first tap and Step(4) ends at frame 7, just after the second release.
        s.Script.Tap(OnButton).Idle(2).Tap(OffButton).Idle(2);
        s.Step(3);
        Assert.Same(button, s.Ui.SelectedButton);
        s.Step(4);
        Assert.Null(s.Ui.SelectedButton);
        Assert.Equal(UIButtonState.Normal, button.CurrentState);

        // A mouse resting on the button, not pressed.
        s.Runtime.Input.SetPointer(false, OnButton);
        // The pointer is processed directly, without a step, so the scripted input plays no part
        // in this check.
        s.Ui.ProcessPointer();
        Assert.Equal(UIButtonState.Highlighted, button.CurrentState);
        Assert.True(s.Ui.PointerOverUi);
    }

    [Fact]
    public void A_subclass_can_tint_every_image_of_the_button()
    {
        using var s = new UIScene();
        var root = s.Image("Card", new Vector2(200, 100), Color.White);
        var icon = s.Image("Icon", new Vector2(40, 40), Color.White, root.GameObject);
        // The button is added after the icon exists, because TintAllButton gathers its images when
        // it is created.
        var button = root.AddComponent<TintAllButton>();
        var colors = button.Colors;
        colors.PressedColor = new Color(0.5f, 0.1f, 0.1f, 0.8f);
        colors.ColorMultiplier = 2f; // the subclass leaves the multiplier out
        button.Colors = colors;

        s.Script.Hold(OnButton, 20);
        // Ten frames stay inside the 20-frame hold, so the button is still pressed. Both images
        // are white, so the drawn colour equals the tint; a multiplier of 2 would turn the red of
        // 0.5 into 1.
        s.Step(10);
        Approx.Near(colors.PressedColor, root.Tint);
        Approx.Near(colors.PressedColor, icon.Tint);
        var list = s.Ui.BuildDrawList();
        Approx.Near(colors.PressedColor, list[0].Color);
        Approx.Near(colors.PressedColor, list[1].Color);
    }
}
