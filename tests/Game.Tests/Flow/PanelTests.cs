/*
 * Tests the UI parts one by one on small canvases built by hand: opening panels at once or after a
 * delay, money and level texts, the scene curtain, button tints and the lose panel. Each test
 * creates its own host, and Panels supplies a manager with counted setups to those that need one.
 * Tests of delays set the frame time to a quarter of a second so that waits come out as whole
 * frames. Three tests also require zero allocated bytes, and each runs the same code beforehand so
 * that first-use costs stay out of the measurement.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.UI;
using Kestrune;

namespace Game.Tests.Flow;

public class PanelTests
{
    /// <summary>
    /// Builds a manager whose dictionary holds just the given panels, and returns it with a count
    /// of setup runs for each. A name left out has no entry, which is how a missing panel is
    /// tested.
    /// </summary>
    static (UIManager manager, Dictionary<PanelNames, int> setups) Panels(TestHost host, params PanelNames[] names)
    {
        var canvas = host.Runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        var setups = new Dictionary<PanelNames, int>();
        var manager = canvas.GameObject.AddComponent<UIManager>();
        foreach (var name in names)
        {
            var panel = canvas.GameObject.AddChild(name.ToString());
            panel.AddComponent<UIRect>().Stretch();
            // Panels start hidden, so the first OpenPanel is a real opening.
            panel.SetActive(false);
            setups[name] = 0;
            var slot = new EventSlot();
            // Each pass of the loop has its own name variable, so each slot goes on counting for
            // its own panel.
            slot.Bind(() => setups[name]++);
            manager.UIPanelsDictionary[name] = new UIPanelAndSetup { UIPanel = panel, UIPanelSetup = slot };
        }
        return (manager, setups);
    }

    [Fact]
    public void Opening_an_open_panel_runs_its_setup_again_only_with_the_two_argument_form()
    {
        using var host = new TestHost();
        var (ui, setups) = Panels(host, PanelNames.MainMenu, PanelNames.InGame);
        ui.OpenPanel(PanelNames.MainMenu);
        // The short form leaves an open panel alone, so the count stays at 1. The call with false
        // runs the setup even though the panel is open, which makes it 2.
        ui.OpenPanel(PanelNames.MainMenu);
        Assert.Equal(1, setups[PanelNames.MainMenu]);
        ui.OpenPanel(PanelNames.MainMenu, false);
        Assert.Equal(2, setups[PanelNames.MainMenu]);
        // Passing true closes the other panels first, so the main menu goes as the in-game panel
        // comes.
        ui.OpenPanel(PanelNames.InGame, true);
        Assert.False(ui.UIPanelsDictionary[PanelNames.MainMenu].UIPanel.ActiveSelf);
        Assert.True(ui.UIPanelsDictionary[PanelNames.InGame].UIPanel.ActiveSelf);
    }

    [Fact]
    public void A_delayed_open_hides_everything_at_once_and_shows_the_panel_later()
    {
        using var host = new TestHost();
        var (ui, _) = Panels(host, PanelNames.InGame, PanelNames.GameWin);
        ui.OpenPanel(PanelNames.InGame);
        // At a quarter of a second a frame, the delay of 2 seconds is 8 frames: after 7 only 1.75
        // seconds have passed, and the eighth opens the panel.
        host.Host.FrameTime = 0.25f;
        host.Step();
        ui.OpenPanel(PanelNames.GameWin, true, 2f);
        Assert.False(ui.UIPanelsDictionary[PanelNames.InGame].UIPanel.ActiveSelf);
        host.Step(7);
        Assert.False(ui.UIPanelsDictionary[PanelNames.GameWin].UIPanel.ActiveSelf);
        host.Step(1);
        Assert.True(ui.UIPanelsDictionary[PanelNames.GameWin].UIPanel.ActiveSelf);
    }

    [Fact]
    public void The_first_delayed_open_of_a_level_end_allocates_nothing()
    {
        // One manager opens first, so the code has run once; a second manager's first open is measured.
        using (var warm = new TestHost())
        {
            var (w, _) = Panels(warm, PanelNames.GameWin);
            w.OpenPanel(PanelNames.GameWin, false, 0.5f);
            warm.Step(3);
        }
        using var host = new TestHost();
        var (ui, setups) = Panels(host, PanelNames.GameWin);
        host.Host.FrameTime = 0.25f;

        // The bytes are read before the frames are stepped, so only the request for a delayed open
        // is measured, not the opening itself.
        var meter = AllocationMeter.Start();
        ui.OpenPanel(PanelNames.GameWin, false, 0.5f);
        long allocated = meter.Bytes;
        host.Step(3);

        Assert.Equal(0, allocated);
        Assert.Equal(1, setups[PanelNames.GameWin]);
        Assert.True(ui.UIPanelsDictionary[PanelNames.GameWin].UIPanel.ActiveSelf);
    }

    [Fact]
    public void Delayed_opens_again_and_again_allocate_nothing_and_one_asked_while_another_waits_still_opens()
    {
        using var host = new TestHost();
        var (ui, setups) = Panels(host, PanelNames.GameWin, PanelNames.GameLose);
        host.Host.FrameTime = 0.25f;
        // One whole round: close, ask for a delayed open, and wait. The delay of 0.5 seconds is
        // two frames, and the third leaves a margin, so each round ends with the panel open and
        // its setup run once more.
        void LevelEnd()
        {
            ui.ClosePanel(PanelNames.GameWin);
            ui.OpenPanel(PanelNames.GameWin, false, 0.5f);
            host.Step(3);
        }
        // Two rounds ahead of the measurement let first-use allocations happen outside it.
        LevelEnd();
        LevelEnd();

        long allocated = AllocationMeter.Least(LevelEnd);

        Assert.Equal(0, allocated);
        // Two rounds from the warm-up and three run by the meter make 5, so no delayed open was
        // lost or doubled.
        Assert.Equal(5, setups[PanelNames.GameWin]);
        // Two at once: each opens after its own wait.
        ui.ClosePanel(PanelNames.GameWin);
        // The waits are 2 and 4 frames long. The second request must neither replace nor restart
        // the first.
        ui.OpenPanel(PanelNames.GameWin, false, 0.5f);
        ui.OpenPanel(PanelNames.GameLose, false, 1f);
        host.Step(2);
        Assert.True(ui.UIPanelsDictionary[PanelNames.GameWin].UIPanel.ActiveSelf);
        Assert.False(ui.UIPanelsDictionary[PanelNames.GameLose].UIPanel.ActiveSelf);
        host.Step(2);
        Assert.True(ui.UIPanelsDictionary[PanelNames.GameLose].UIPanel.ActiveSelf);
    }

    [Fact]
    public void A_missing_panel_is_reported_on_open_and_ignored_on_close()
    {
        using var host = new TestHost();
        var (ui, _) = Panels(host, PanelNames.MainMenu);
        ui.OpenPanel(PanelNames.GameLose);
        ui.ClosePanel(PanelNames.GameLose);
        // The full list is compared: opening the unknown panel logs one warning, and closing it
        // adds none.
        Assert.Equal(new[] { "No value for key: GameLose exists" }, host.Log.Texts(LogLevel.Warning).ToArray());
    }

    [Fact]
    public void Texts_show_the_money_with_this_levels_takings_and_the_level_from_one()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var level = rt.CreateAsset<IntegerVariable>("Level");
        var coin = rt.CreateAsset<IntegerVariable>("Coin");
        var acc = rt.CreateAsset<IntegerVariable>("Acc");
        coin.Value = 120;
        acc.Value = 35;
        var canvas = rt.CreateObject("Canvas").AddComponent<UICanvas>();
        UIText Label(string n) => canvas.GameObject.AddChild(n).AddComponent<UIText>();
        var updater = canvas.GameObject.AddComponent<UITextUpdater>(u =>
        {
            u.levelText = Label("level");
            u.gameWonLevelText = Label("won");
            u.coinText = Label("coin");
            u.level = level;
            u.coin = coin;
            u.accumulatedCoin = acc;
        });
        host.Step();
        // The label adds the banked money and this level's takings: 120 + 35 = 155.
        Assert.Equal("155", updater.coinText.Text);
        // The level texts are refreshed by this call. The stored level is still 0, and the player
        // sees it counted from one.
        updater.ChangeLevelText();
        Assert.Equal("Level 1", updater.levelText.Text);
        Assert.Equal("1", updater.gameWonLevelText.Text);
        // Only the takings change here, and the next frame must show the new sum, 120 + 36 = 156.
        acc.Value = 36;
        host.Step();
        Assert.Equal("156", updater.coinText.Text);
    }

    [Fact]
    public void The_curtain_slides_for_a_second_and_overlapping_slides_clear_the_flag_at_the_first_end()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var flag = rt.CreateAsset<BooleanVariable>("Transitioning");
        var canvas = rt.CreateObject("Canvas").AddComponent<UICanvas>();
        var curtain = canvas.GameObject.AddChild("Curtain").AddComponent<UIRect>();
        curtain.Stretch();
        var helper = canvas.GameObject.AddComponent<SceneTransitionHelper>(h => { h.isSceneTransitioning = flag; h.sceneTransitionPanel = curtain; });
        Assert.True(flag.Value); // set when enabled
        // Lowered by hand, so that the flag seen below can only come from the slide itself.
        flag.Value = false;
        float x0 = curtain.Transform.LocalPosition.X;
        helper.CloseScene();
        host.Step(30);
        Assert.True(flag.Value);
        float mid = curtain.Transform.LocalPosition.X;
        // Half a second into a slide of one second the curtain is on its way to the left: it has
        // moved at least 1 unit but not yet 660.
        Assert.InRange(mid, x0 - 659f, x0 - 1f);
        helper.OpenScene(); // starts half a second later
        // This makes 62 frames since the first slide began, just over its one second, while the
        // second slide has barely started.
        host.Step(32);
        Assert.False(flag.Value); // the first slide ended while the second still moves
        host.Step(40);
        Assert.False(flag.Value);
    }

    [Fact]
    public void A_multi_image_button_tints_all_its_images()
    {
        using var host = new TestHost();
        var canvas = host.Runtime.CreateObject("Canvas").AddComponent<UICanvas>();
        var root = canvas.GameObject.AddChild("Button");
        root.AddComponent<UIRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var back = root.AddComponent<UIImage>();
        var icon = root.AddChild("Icon").AddComponent<UIImage>();
        var label = root.AddChild("Label").AddComponent<UIText>();
        var button = root.AddComponent<MultiImageButton>(b =>
        {
            var c = UIButtonColors.Default;
            c.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
            c.ColorMultiplier = 2f; // not applied by this button
            // Without a fade the tint is complete after a single frame; with one, the check below
            // could catch a colour on its way.
            c.FadeDuration = 0f;
            b.Colors = c;
        });
        button.Interactable = false;
        host.Step();
        // The back image, the child icon and the text label must match exactly. Had the multiplier
        // of 2 been applied, the grey would be 0.4 instead of 0.2.
        foreach (var g in new UIGraphic[] { back, icon, label })
            Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), g.Tint);
    }
    /// <summary>
    /// The lose panel's texts must be ready before it is shown, so that showing it allocates
    /// nothing in the middle of play.
    /// </summary>
    [Fact]
    public void Opening_the_lose_panel_after_a_loss_in_play_formats_nothing()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var level = rt.CreateAsset<IntegerVariable>("Level");
        var coins = rt.CreateAsset<IntegerVariable>("AccumulatedCoin");
        level.Value = 6;
        GameLosePanelManager Panel(string name)
        {
            var canvas = rt.CreateObject(name).AddComponent<UICanvas>();
            var panel = canvas.GameObject.AddChild("Lose");
            // Switched off before the manager is added, so that its first activation comes later,
            // with all fields set and at a moment the test chooses.
            panel.SetActive(false);
            var manager = panel.AddComponent<GameLosePanelManager>(m =>
            {
                m.accumulatedCoin = coins;
                m.retryButtonClicked = new GameEvent();
                m.level = level;
                m.levelText = panel.AddChild("Level").AddComponent<UIText>();
                m.lostCoinsText = panel.AddChild("Lost").AddComponent<UIText>();
            });
            return manager;
        }
        var panel = Panel("Canvas");
        // The first opening runs the engine's own first activation; the second is a later loss.
        coins.Value = 3;
        // The loss is reported while the panel is still hidden, and only then is the panel shown.
        // The test keeps this order both times.
        panel.OnGameOver();
        panel.GameObject.SetActive(true);
        host.Step();
        panel.GameObject.SetActive(false);
        host.Step();

        coins.Value = 41;
        // Stays outside the measurement: preparing the text for the new loss may allocate, showing
        // the panel may not.
        panel.OnGameOver();
        var meter = AllocationMeter.Start();
        panel.GameObject.SetActive(true);
        long allocated = meter.Bytes;
        var measured = panel;

        Assert.Equal(0, allocated);
        // Level 6 is shown counted from one, as 7. The 41 coins, not the 3 of the first loss,
        // prove that the text was renewed for the second opening.
        Assert.Equal("LEVEL 7", measured.levelText!.Text);
        Assert.Equal("41 coins lost", measured.lostCoinsText!.Text);
    }
}
