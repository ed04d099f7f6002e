/*
 * Tests the flow around a game manager: new game or resumed save, the curtain before a scene load,
 * completing a level, and the input that starts a run. FlowRig builds a small game from two
 * scenes. Building the boot scene creates the manager, which starts loading the playable scene;
 * the start event slides the curtain, and the load goes on once the transition flag falls. Tests
 * that need the playable scene first run the host until FinishedAtFrame is set, then change the
 * shared variable assets or script input and step frames.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Kestrune;

namespace Game.Tests.Flow;

/// <summary>A boot scene with the game manager, a one-second stand-in curtain and a playable scene with the tap-to-start helper.</summary>
sealed class FlowRig
{
    public readonly TestHost Host;
    public readonly IntegerVariable Coin, Accumulated, Level;
    public readonly BooleanVariable Transitioning, IsGameStarted, DevelopmentKeys;
    public readonly StateVariable State;
    public readonly GameEvent StartLoading, FinishLoading, RunnerStart;
    public GameManager Manager = null!;
    /// <summary>
    /// The frame counters start at -1 for "not yet", because 0 is a real frame number: the boot
    /// scene is built at frame 0. The tests therefore wait for a value of at least 0.
    /// </summary>
    public int CurtainClosedAtFrame = -1;
    public int SceneBuiltAtFrame = -1;
    public int FinishedAtFrame = -1;

    /// <summary>
    /// Raises the transition flag at once, lowers it after the given seconds and then reports. The
    /// flag is what holds the scene load back, so its length decides when the next scene is built.
    /// </summary>
    sealed class Curtain : Component
    {
        public BooleanVariable flag = null!;
        public float seconds;
        public Action? onCleared;
        public void Slide() => StartRoutine(Run());
        IEnumerator Run()
        {
            // This runs before the first yield, within the call to Slide, so the flag is already
            // up when the raise of the loading event returns.
            flag.Value = true;
            if (seconds <= 0f)
            {
                // Clears synchronously, inside the raise.
                flag.Value = false;
                onCleared?.Invoke();
                yield break;
            }
            yield return Wait.Seconds(seconds);
            // The flag falls before the callback runs, so the recorded frame is the one in which
            // the load became free to go on.
            flag.Value = false;
            onCleared?.Invoke();
        }
    }

    /// <summary>
    /// Creates the assets, registers both scenes and loads the boot scene. When the constructor
    /// returns, the manager exists and has already started the load of the playable scene, though
    /// no frame has run.
    /// </summary>
    public FlowRig(TestHost host, float curtainSeconds = 1f)
    {
        Host = host;
        var rt = host.Runtime;
        Coin = rt.CreateAsset<IntegerVariable>("Coin");
        Accumulated = rt.CreateAsset<IntegerVariable>("AccumulatedCoin");
        Level = rt.CreateAsset<IntegerVariable>("Level");
        Transitioning = rt.CreateAsset<BooleanVariable>("IsSceneTransitioning");
        IsGameStarted = rt.CreateAsset<BooleanVariable>("IsGameStarted");
        DevelopmentKeys = rt.CreateAsset<BooleanVariable>("DevelopmentKeys");
        State = rt.CreateAsset<StateVariable>("CurrentState");
        StartLoading = rt.CreateAsset<GameEvent>("StartLoading");
        FinishLoading = rt.CreateAsset<GameEvent>("FinishLoading");
        RunnerStart = rt.CreateAsset<GameEvent>("RunnerStart");
        var dev = rt.CreateAsset<SceneVariable>("DevScene");
        // A replacing load removes the boot scene's objects, and the two events bracket it: the
        // first slides the curtain, the second marks the end of loading.
        dev.sceneInfo = new SceneInfo { sceneName = "Dev", loadSceneMode = SceneLoadMode.Replace, startLoadingEvent = StartLoading, finishLoadingEvent = FinishLoading };

        // Registering only stores the builder. It runs when the load gets that far, which is why
        // the frame is recorded inside it.
        rt.Scenes.Register("Dev", r =>
        {
            SceneBuiltAtFrame = r.Time.FrameCount;
            r.CreateObject("TapToStart").AddComponent<GameStartHelper>(g =>
            {
                g.isGameStarted = IsGameStarted;
                g.runnerStart = RunnerStart;
                g.level = Level;
            });
        });
        rt.Scenes.Register("Boot", r =>
        {
            var ui = r.CreateObject("UI");
            // The curtain and both listeners live on this object. Without this the replacing load
            // would take them away, and the finish event would find no listener to record its
            // frame.
            r.KeepAcrossScenes(ui);
            var curtain = ui.AddComponent<Curtain>(c =>
            {
                c.flag = Transitioning;
                c.seconds = curtainSeconds;
                c.onCleared = () => CurtainClosedAtFrame = r.Time.FrameCount;
            });
            // The listeners must be in place before the manager is added below, because the
            // manager raises the loading event while it is being created. Added later, they would
            // miss it and the curtain would not slide.
            ui.AddComponent<GameEventListener>(l => { l.gameEvent = StartLoading; l.response.Bind(curtain.Slide); });
            ui.AddComponent<GameEventListener>(l => { l.gameEvent = FinishLoading; l.response.Bind(() => FinishedAtFrame = r.Time.FrameCount); });
            Manager = r.CreateObject("GameManager").AddComponent<GameManager>(m =>
            {
                m.coin = Coin;
                m.accumulatedCoin = Accumulated;
                m.level = Level;
                m.isSceneTransitioning = Transitioning;
                m.currentState = State;
                m.devScene = dev;
                m.developmentKeys = DevelopmentKeys;
            });
        });
        // Builds the boot scene within the call, so Manager is set from here on.
        rt.Scenes.LoadNow("Boot");
    }
}

public class GameManagerTests
{
    [Fact]
    public void First_start_without_a_save_is_a_new_game_whose_scene_loads_after_the_curtain()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        // The whole list is compared below, so a fourth logged write, or one with a value other
        // than 0, fails the test too.
        var setLines = host.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Setting value to ")).ToList();
        Assert.Equal(new[] { "Setting value to 0", "Setting value to 0", "Setting value to 0" }, setLines);
        Assert.IsType<GameStartState>(rig.State.Value);
        Assert.Equal("GameStartState", rig.State.typeName);
        Assert.True(rig.Transitioning.Value);

        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        // One second is 60 frames at 60 frames a second; 59 leaves room for a frame of rounding.
        Assert.True(rig.CurtainClosedAtFrame >= 59, $"curtain cleared at {rig.CurtainClosedAtFrame}");
        // Equal frames are allowed, since the load may go on in the very frame in which the
        // curtain clears.
        Assert.True(rig.SceneBuiltAtFrame >= rig.CurtainClosedAtFrame);
        Assert.NotNull(host.Runtime.FindObjectOfType<GameStartHelper>());
        Assert.NotNull(host.Runtime.FindObjectOfType<GameManager>()); // survived the load
    }

    [Fact]
    public void A_curtain_that_clears_at_once_lets_the_load_begin_in_the_same_frame()
    {
        using var host = new TestHost();
        // Zero seconds takes the curtain's synchronous branch: the flag goes up and down again
        // inside the raise, so a manager that waited for a later change of the flag would hang.
        var rig = new FlowRig(host, curtainSeconds: 0f);
        // The manager was created by the boot build, before any frame ran: the load is already under way.
        Assert.Equal(0, host.Runtime.Time.FrameCount);
        Assert.True(host.Runtime.Scenes.IsLoading);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 20);
    }

    [Fact]
    public void Completing_level_four_reports_it_advances_to_five_and_saves()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        rig.Level.Value = 4;
        rig.Coin.Value = 120;
        // Called directly, in place of playing the level to its last coin.
        rig.Manager.OnFinalCoinCollected();
        Assert.Equal(5, rig.Level.Value);
        var saved = SaveSystem.LoadPlayer(host.Runtime);
        Assert.NotNull(saved);
        Assert.Equal((120, 5), (saved!.coins, saved.currentLevel));
        // The log names the level that was completed, 4, although the variable and the save
        // already stand at 5.
        var line = File.ReadAllLines(Path.Combine(host.DataDir, "analytics.jsonl")).Last();
        Assert.Contains("\"level-completed\"", line);
        Assert.Contains("\"level\":4", line);
    }

    [Fact]
    public void Completing_the_last_level_index_there_is_stays_there_instead_of_wrapping()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        // The first call steps from int.MaxValue - 1 to int.MaxValue. On the second a plain
        // unchecked increment would wrap to int.MinValue, so the level has to stay where it is, in
        // the variable as in the save.
        rig.Level.Value = int.MaxValue - 1;
        rig.Manager.OnFinalCoinCollected();
        rig.Manager.OnFinalCoinCollected();
        Assert.Equal(int.MaxValue, rig.Level.Value);
        Assert.Equal(int.MaxValue, SaveSystem.LoadPlayer(host.Runtime)!.currentLevel);
        // Staying at the limit is normal play and logs no warning.
        Assert.Empty(host.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Without_the_development_keys_n_does_nothing()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        host.Host.Script.Press(Key.N);
        host.Step(2);
        Assert.Equal(0, rig.Level.Value);
    }

    /// <summary>
    /// The first host is disposed before the second opens the same directory, so the save on disk
    /// is all that links the two launches.
    /// </summary>
    [Fact]
    public void Pressing_n_completes_the_level_and_a_new_launch_resumes_there()
    {
        var dir = Directory.CreateTempSubdirectory("vr-flow-").FullName;
        using (var host = new TestHost(dataDir: dir))
        {
            var rig = new FlowRig(host);
            rig.DevelopmentKeys.Value = true;
            host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
            host.Host.Script.Press(Key.N);
            host.Step(2);
            Assert.Equal(1, rig.Level.Value);
        }
        using (var again = new TestHost(dataDir: dir))
        {
            var rig = new FlowRig(again);
            // No frame has been stepped here: the level is restored from the save while the boot
            // scene is being built.
            Assert.Equal(1, rig.Level.Value);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_tap_starts_the_run_once_and_reports_the_level_start()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        int raised = 0;
        // Created after the playable scene has loaded, so no replacing load is left to remove the
        // listener.
        var counter = host.Runtime.CreateObject("counter");
        counter.AddComponent<GameEventListener>(l => { l.gameEvent = rig.RunnerStart; l.response.Bind(() => raised++); });
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(2);
        Assert.True(rig.IsGameStarted.Value);
        Assert.Equal(1, raised);
        Assert.IsType<RunnerState>(rig.State.Value); // the press itself moved the phase
        // The helper switches its own object off once the run starts, so the search has to include
        // inactive objects.
        var helper = host.Runtime.FindObjectOfType<GameStartHelper>(includeInactive: true)!;
        Assert.False(helper.GameObject.ActiveSelf);
        // Single fails on no match as well as on two, which proves that the start was reported
        // exactly once.
        var started = File.ReadAllLines(Path.Combine(host.DataDir, "analytics.jsonl")).Single(l => l.Contains("level-started"));
        Assert.Contains("\"original_level_id\":0", started);

        helper.GameObject.SetActive(true); // even active again, a second tap does nothing
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(2);
        Assert.Equal(1, raised);
        Assert.True(rig.IsGameStarted.Value);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_enter_starts_the_run_but_not_while_the_game_is_paused(Key key)
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        // A time scale of 0 is how a pause looks to the helper. The key pressed during it is used
        // up and must not start the run later.
        host.Runtime.Time.TimeScale = 0f;
        host.Host.Script.Press(key);
        host.Step(2);
        Assert.False(rig.IsGameStarted.Value);

        host.Runtime.Time.TimeScale = 1f;
        // The script plays the presses in order. The first two frames cover only B, and the
        // following two cover the key that starts the run.
        host.Host.Script.Press(Key.B).Press(key);
        host.Step(2);
        Assert.False(rig.IsGameStarted.Value); // any other key does nothing
        host.Step(2);
        Assert.True(rig.IsGameStarted.Value);
        Assert.IsType<RunnerState>(rig.State.Value);
    }

    [Fact]
    public void A_press_that_begins_on_a_button_does_not_start_the_run()
    {
        using var host = new TestHost();
        var rig = new FlowRig(host);
        host.Host.RunUntil(() => rig.FinishedAtFrame >= 0, 200);
        var canvas = host.Runtime.CreateObject("Canvas").AddComponent<Engine.UI.UICanvas>();
        // A full-screen backdrop that is not a raycast target, and a button in the middle.
        var backdrop = canvas.GameObject.AddChild("Backdrop").AddComponent<Engine.UI.UIRect>();
        backdrop.Stretch();
        backdrop.AddComponent<Engine.UI.UIImage>();
        var buttonRect = canvas.GameObject.AddChild("Button").AddComponent<Engine.UI.UIRect>();
        // Centred on the screen at 400 by 200, so the press at (270, 480) lands on the button and
        // the later tap at (270, 100) misses it.
        buttonRect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        buttonRect.AddComponent<Engine.UI.UIImage>();
        int clicks = 0;
        buttonRect.AddComponent<Engine.UI.UIButton>().OnClick.Bind(() => clicks++);
        host.Step();

        // Held for three frames and released in the fourth. The click needs the release, while the
        // phase already moves with the press.
        host.Host.Script.Hold(new Vector2(270, 480), 3).Release();
        host.Step(4);
        Assert.Equal(1, clicks);
        Assert.False(rig.IsGameStarted.Value);
        Assert.IsType<RunnerState>(rig.State.Value); // the held press still moved the phase

        host.Host.Script.Tap(new Vector2(270, 100)); // on the backdrop, off the button
        host.Step(2);
        Assert.True(rig.IsGameStarted.Value);
    }
}
