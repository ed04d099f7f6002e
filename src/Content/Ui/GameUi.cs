using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Kestrune;

namespace Content.Ui;

/// <summary>
/// The surviving UI of the game: the six panels under the panel manager, the level and money
/// texts, and the transition curtain. Built in the boot scene; lives for the whole run.
/// </summary>
public sealed class GameUi
{
    public UIManager Manager = null!;
    public UITextUpdater Texts = null!;
    public SceneTransitionHelper Transition = null!;
    public GameWinPanelManager WinPanel = null!;
    public UIRect CoinCounter = null!;
    /// <summary>The win panel's buttons: claim banks the money, next level goes on; the boot scene wires them.</summary>
    public UIButton ClaimButton = null!;
    public UIButton NextLevelButton = null!;
    public ParticleCoinHelper Banking = null!;
    /// <summary>The lose panel and its button, which plays the same level again.</summary>
    public GameLosePanelManager LosePanel = null!;
    public UIButton RetryButton = null!;
    /// <summary>The menu's upgrade cards.</summary>
    public UpgradePanel Upgrades = null!;
    /// <summary>The run's bar under the top pills: the way to the arena.</summary>
    public RoadProgress Progress = null!;
    /// <summary>The win panel's money, row, score and best.</summary>
    public WinPanelReadout WinReadout = null!;
    /// <summary>The line that says progress could not be saved.</summary>
    public SaveNotice SaveNotice = null!;
    /// <summary>What the menu's Settings button opens; the boot scene wires it once the panel exists.</summary>
    public Action? OpenSettings;
    /// <summary>The screen over the first menu of a new era.</summary>
    public EraScreen Era = null!;
    /// <summary>The menu's line of what the level teaches, and the first run's dragging hand.</summary>
    public LevelHint Hint = null!;
    public DragHand Hand = null!;

    public static GameUi Build(Runtime runtime, GameAssets assets)
    {
        var ui = new GameUi();
        if (runtime.Ui.Sprites.Find("coin") == null) runtime.Ui.Sprites.Add(Look.Coin);

        // The curtain first: it must be enabled (raising the transition flag) before anything loads.
        ui.Transition = Curtain(runtime, assets);

        var root = runtime.CreateObject("Game UI");
        runtime.KeepAcrossScenes(root);
        root.AddComponent<UICanvas>(c => c.SortOrder = 10);

        ui.Manager = root.AddComponent<UIManager>();
        var mainMenu = MainMenu(root);
        // Under the pause button at the right edge: beside the title's lines it touched the
        // subtitle on a narrow window.
        var settings = Look.Button(mainMenu, "Settings button", "Settings", Look.TopRight, new Vector2(-40, -525), new Vector2(140, 110), Look.Accent, () => ui.OpenSettings?.Invoke());
        settings.GameObject.GetComponentInChildren<UIText>()!.FontSize = 30;
        // A set of the player's own says so under the level, so its progress is not taken for the main game's.
        if (assets.LevelSet.IsCustom)
        {
            var setPill = Look.Panel(mainMenu, "Level set pill", Look.Top, new Vector2(0, -640), new Vector2(760, 70), new Color(0.08f, 0.1f, 0.2f, 0.7f));
            Look.Text(setPill.GameObject, "Level set", "LEVELS: " + assets.LevelSet.Name, Look.Centre, Vector2.Zero, new Vector2(740, 64), 44, Color.White);
        }
        ui.Upgrades = UpgradePanel.Build(mainMenu, assets);
        var winIncremental = WinIncremental(root, ui);
        var lose = Lose(root, ui, assets);
        // The in-game bar is drawn above the win panel: the banked coins fly into its counter.
        var inGame = InGame(root, ui, assets);
        var win = Win(root, ui, assets);
        inGame.Transform.SetSiblingIndex(root.Transform.ChildCount - 1);
        var loading = Loading(root);
        foreach (var (name, panel) in new[]
                 {
                     (PanelNames.MainMenu, mainMenu), (PanelNames.InGame, inGame), (PanelNames.GameWin, win),
                     (PanelNames.GameWinIncremental, winIncremental), (PanelNames.GameLose, lose), (PanelNames.LoadingScreen, loading),
                 })
        {
            panel.SetActive(name == PanelNames.LoadingScreen);
            ui.Manager.UIPanelsDictionary[name] = new UIPanelAndSetup { UIPanel = panel, UIPanelSetup = new EventSlot() };
        }

        ui.Texts = root.AddComponent<UITextUpdater>(t =>
        {
            t.levelText = Find<UIText>(inGame, "Level");
            t.gameWonLevelText = Find<UIText>(win, "Level number");
            t.coinText = Find<UIText>(inGame, "Money");
            t.menuLevelText = Find<UIText>(mainMenu, "Level");
            t.level = assets.Level;
            t.coin = assets.Coin;
            t.accumulatedCoin = assets.AccumulatedCoin;
        });
        ui.Hint = FirstLevelsUi.Hint(root, assets, Find<UIText>(mainMenu, "How"));
        ui.Manager.UIPanelsDictionary[PanelNames.MainMenu].UIPanelSetup.Bind(ui.Hint.OnMenuOpened);
        // Under the in-game bar, which it stays clear of.
        ui.Hand = FirstLevelsUi.Hand(root, assets);
        // Over the menu, which checks at each opening whether an era has ended since it was last shown.
        // It hides what of the menu it stands over: the start words, the cards, and the title and
        // the Settings button, whose edges showed beside its top card.
        ui.Era = EraScreenUi.Build(root, assets,
            mainMenu.Transform.FindInChildren("Start panel")!.GameObject, mainMenu.Transform.FindInChildren("Upgrades")!.GameObject,
            mainMenu.Transform.FindInChildren("Title")!.GameObject, settings.GameObject);
        ui.Manager.UIPanelsDictionary[PanelNames.MainMenu].UIPanelSetup.Bind(ui.Era.OnMenuOpened);
        // Last, so it shows above whichever panel is open.
        ui.SaveNotice = SaveNoticeUi.Build(root);
        return ui;
    }

    static T Find<T>(SceneObject panel, string name) where T : class =>
        panel.Transform.FindInChildren(name)?.GameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The UI has no {typeof(T).Name} named '{name}' under '{panel.Name}'.");

    static SceneObject FullScreen(SceneObject root, string name)
    {
        var panel = root.AddChild(name);
        panel.AddComponent<UIRect>().Stretch();
        return panel;
    }

    /// <summary>
    /// The start words stand on the road between the top of the runner's head and the foot of the
    /// first objects a level places (coins turning about 6 units past the runner); the title stands on
    /// the horizon, over the sky, which nothing on the road reaches.
    /// </summary>
    static readonly Vector3 RunnerHead = new(0f, 1.95f, 0.2f);
    static readonly Vector3 FirstObjects = new(0f, 0.4f, 5.65f);

    static SceneObject MainMenu(SceneObject root)
    {
        var panel = FullScreen(root, "Main menu");
        // The pills stand in the top band, over the sky; the level sits where the run shows it,
        // between the rarity and the money.
        var levelPill = Look.Panel(panel, "Level pill", Look.Top, new Vector2(0, -70), new Vector2(320, 110), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        Look.Text(levelPill.GameObject, "Level", "LEVEL 1", Look.Centre, Vector2.Zero, new Vector2(300, 100), 56, Look.Gold);
        // Over the far road the title covered the level's last lenses; above the horizon it covers
        // sky. Small enough to stand clear of the rarity's name under the pill to its left.
        var title = Look.Text(panel, "Title", "VOLLEY ROAD", Look.Bottom, Vector2.Zero, new Vector2(520, 80), 64, Color.White);
        title.GameObject.AddComponent<ScreenBandPlacer>(p =>
        {
            p.rect = title.Rect;
            p.onHorizon = true;
            p.horizonMargin = 4f;
        });
        // What to do stands on a pill over the stretch of road just ahead of the runner, which
        // holds nothing at the start: in the top band it covered the first coins and lenses.
        var start = Look.Panel(panel, "Start panel", Look.Bottom, Vector2.Zero, new Vector2(900, 140), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        start.GameObject.AddComponent<ScreenBandPlacer>(p =>
        {
            p.rect = start.Rect;
            p.low = RunnerHead;
            p.high = FirstObjects;
        });
        var hint = Look.Text(start.GameObject, "Tap to start", "tap to start", Look.Top, new Vector2(0, -4), new Vector2(860, 76), 60, Look.Gold);
        hint.GameObject.AddComponent<Pulse>();
        Look.Text(start.GameObject, "How", FirstLevelsUi.Steer, Look.Bottom, new Vector2(0, 8), new Vector2(860, 46), 34, new Color(1f, 1f, 1f, 0.85f));
        return panel;
    }

    static SceneObject InGame(SceneObject root, GameUi ui, GameAssets assets)
    {
        var panel = FullScreen(root, "In game");
        var levelPill = Look.Panel(panel, "Level pill", Look.Top, new Vector2(0, -70), new Vector2(320, 110), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        Look.Text(levelPill.GameObject, "Level", "Level 1", Look.Centre, Vector2.Zero, new Vector2(300, 100), 56);
        var moneyPill = Look.Panel(panel, "Money pill", Look.TopRight, new Vector2(-40, -70), new Vector2(330, 110), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        var coin = Look.Rect(moneyPill.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(80, 80));
        coin.AddComponent<UIImage>(i => i.Sprite = Look.Coin);
        ui.CoinCounter = coin;
        Look.Text(moneyPill.GameObject, "Money", "0", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(210, 100), 60, Color.White, TextAlign.Right);

        // A thin bar under the pills: the runner's way to the arena, with a flag at its end.
        // As wide as the level pill and a little more: the set level's name sits under the pill to its left.
        var track = Look.Panel(panel, "Progress", Look.Top, new Vector2(0, -205), new Vector2(400, 24), new Color(0.08f, 0.1f, 0.2f, 0.75f));
        var fill = Look.Panel(track.GameObject, "Fill", Look.Centre, Vector2.Zero, new Vector2(400, 24), Look.Good);
        fill.FillAmount = 0f;
        var bar = track.GameObject.AddComponent<UIProgressBar>(p =>
        {
            p.Fill = fill;
            p.FillDuration = 0f;
        });
        Look.Panel(track.GameObject, "Finish", new Vector2(1f, 0.5f), new Vector2(18, 0), new Vector2(40, 40), Look.Gold);
        ui.Progress = panel.AddComponent<RoadProgress>(r => r.bar = bar);
        // The level's pill goes with it: at wide windows the arena's far rows rise under it.
        foreach (var target in new[] { track.GameObject, levelPill.GameObject })
        {
            panel.AddComponent<HideOnArrival>(h =>
            {
                h.progress = ui.Progress;
                h.isGameEndStarted = assets.IsGameEndStarted;
                h.target = target;
            });
        }
        return panel;
    }

    static SceneObject Win(SceneObject root, GameUi ui, GameAssets assets)
    {
        var panel = FullScreen(root, "Win");
        panel.AddComponent<UIImage>(i => i.Color = new Color(0.05f, 0.08f, 0.18f, 0.55f));
        var card = Look.Panel(panel, "Card", Look.Centre, new Vector2(0, 60), new Vector2(880, 1080), new Color(0.1f, 0.13f, 0.28f, 0.95f));
        Look.Text(card.GameObject, "Heading", "LEVEL", Look.Top, new Vector2(0, -80), new Vector2(800, 100), 84, Look.Gold);
        Look.Text(card.GameObject, "Level number", "1", Look.Top, new Vector2(0, -195), new Vector2(800, 150), 140, Color.White);
        Look.Text(card.GameObject, "Complete", "COMPLETE!", Look.Top, new Vector2(0, -320), new Vector2(800, 100), 76, Look.Good);

        // What the level earned, then how far the arena run got against the best.
        var money = Line(card.GameObject, "Collected", "COLLECTED", -440f, Look.Gold);
        Look.Rect(card.GameObject, "Coin", Look.Top, new Vector2(370, -440), new Vector2(64, 64)).AddComponent<UIImage>(i => i.Sprite = Look.Coin);
        var arena = card.GameObject.AddChild("Arena");
        arena.AddComponent<UIRect>().Stretch();
        var row = Line(arena, "Row", "ROW REACHED", -530f, Color.White);
        var score = Line(arena, "Score", "SCORE", -605f, Color.White);
        var best = Line(arena, "Best", "BEST", -680f, new Color(1f, 0.55f, 0.5f));
        var newBest = Look.Panel(card.GameObject, "New best", Look.Top, new Vector2(0, -755), new Vector2(420, 90), Look.Bad);
        Look.Text(newBest.GameObject, "Caption", "NEW BEST", Look.Centre, Vector2.Zero, new Vector2(400, 80), 62, Color.White);
        newBest.GameObject.AddComponent<Pulse>();
        ui.WinReadout = panel.AddComponent<WinPanelReadout>(w =>
        {
            w.accumulatedCoin = assets.AccumulatedCoin;
            w.moneyText = money;
            w.rowText = row;
            w.scoreText = score;
            w.bestText = best;
            w.arenaLines = arena;
            w.newBest = newBest.GameObject;
        });

        ui.WinPanel = panel.AddComponent<GameWinPanelManager>(w => w.nextLevelButtonClicked = assets.NextLevelButtonClicked);
        // One place for both: CLAIM until the coins have landed, then NEXT instead of it.
        ui.ClaimButton = Look.Button(card.GameObject, "Claim", "CLAIM", Look.Bottom, new Vector2(0, 50), new Vector2(360, 150), Look.Gold, () => { });
        ui.NextLevelButton = Look.Button(card.GameObject, "Next level", "NEXT", Look.Bottom, new Vector2(0, 50), new Vector2(360, 150), Look.Good, () => { });
        ui.NextLevelButton.GameObject.SetActive(false);

        // The coins of the claim fly from the card into the money counter.
        var emitter = Look.Rect(card.GameObject, "Coin burst", Look.Centre, new Vector2(0, -40), new Vector2(10, 10)).AddComponent<UIParticleEmitter>(e =>
        {
            e.Target = ui.CoinCounter;
            e.ParticleCount = 15;
            e.Duration = 0.9f;
            e.EmitDuration = 0.35f;
            e.Spread = 220f;
            e.ParticleSprite = Look.Coin;
            e.ParticleSize = new Vector2(70f, 70f);
        });
        ui.Banking = panel.AddComponent<ParticleCoinHelper>(b =>
        {
            b.coinParticles = emitter;
            b.accumulatedCoin = assets.AccumulatedCoin;
            b.coins = assets.Coin;
        });
        emitter.OnParticleArrived.Bind(ui.Banking.OnEachParticleFinish);
        // On the UI's root, which is always live: each coin that lands rings a step higher.
        emitter.OnParticleArrived.Bind(Templates.SoundTemplates.CoinStreak(root, 0.4f).Play);
        emitter.OnLastParticleArrived.Bind(ui.Banking.OnLastParticleFinish);
        // The readout keeps the level's money before the banking takes it.
        ui.ClaimButton.OnClick.Bind(ui.WinReadout.OnClaim);
        ui.ClaimButton.OnClick.Bind(ui.Banking.OnAdvanceButtonClicked);
        return panel;
    }

    /// <summary>A line of the win card: a caption on the left, its value on the right.</summary>
    static UIText Line(SceneObject card, string name, string caption, float y, Color valueColor)
    {
        Look.Text(card, name + " caption", caption, Look.Top, new Vector2(-170, y), new Vector2(440, 70), 50, new Color(1f, 1f, 1f, 0.75f), TextAlign.Left);
        return Look.Text(card, name, "0", Look.Top, new Vector2(200, y), new Vector2(240, 70), 58, valueColor, TextAlign.Right);
    }

    static SceneObject WinIncremental(SceneObject root, GameUi ui)
    {
        var panel = FullScreen(root, "Win upgrades");
        panel.AddComponent<UIImage>(i => i.Color = new Color(0.05f, 0.08f, 0.18f, 0.55f));
        Look.Text(panel, "Heading", "UPGRADES", Look.Top, new Vector2(0, -300), new Vector2(900, 130), 100, Look.Gold);
        Look.Button(panel, "Continue", "TAP TO CONTINUE", Look.Bottom, new Vector2(0, 300), new Vector2(640, 140), Look.Accent, () => ui.Manager.IncrementalTapToContinueClicked());
        return panel;
    }

    /// <summary>
    /// The lose panel: a red-dimmed road under a card that names the level, says it failed and why,
    /// how much money the run lost, and offers the one way on: "Try again".
    /// </summary>
    static SceneObject Lose(SceneObject root, GameUi ui, GameAssets assets)
    {
        var panel = FullScreen(root, "Lose");
        panel.AddComponent<UIImage>(i => i.Color = new Color(0.3f, 0.03f, 0.05f, 0.6f));
        var card = Look.Panel(panel, "Card", Look.Centre, new Vector2(0, 60), new Vector2(880, 940), new Color(0.2f, 0.07f, 0.1f, 0.95f));
        var level = Look.Text(card.GameObject, "Level", "LEVEL 1", Look.Top, new Vector2(0, -90), new Vector2(800, 100), 76, new Color(1f, 1f, 1f, 0.85f));
        Look.Text(card.GameObject, "Heading", "FAILED", Look.Top, new Vector2(0, -215), new Vector2(800, 150), 140, Look.Bad);
        Look.Text(card.GameObject, "Why", "You ran into a block", Look.Top, new Vector2(0, -355), new Vector2(800, 80), 56, Color.White);
        Look.Text(card.GameObject, "How", "shoot blocks down or steer around them", Look.Top, new Vector2(0, -430), new Vector2(820, 70), 42, new Color(1f, 1f, 1f, 0.75f));
        var lost = Look.Text(card.GameObject, "Coins lost", "no coins lost", Look.Top, new Vector2(0, -530), new Vector2(800, 80), 54, Look.Gold);
        ui.LosePanel = panel.AddComponent<GameLosePanelManager>(l =>
        {
            l.accumulatedCoin = assets.AccumulatedCoin;
            l.retryButtonClicked = assets.RetryButtonClicked;
            l.level = assets.Level;
            l.levelText = level;
            l.lostCoinsText = lost;
        });
        ui.RetryButton = Look.Button(card.GameObject, "Try again", "Try again", Look.Bottom, new Vector2(0, 95), new Vector2(560, 170), Look.Good, ui.LosePanel.OnRetryButtonClicked);
        return panel;
    }

    static SceneObject Loading(SceneObject root)
    {
        var panel = FullScreen(root, "Loading");
        // Lighter than the curtain, so the curtain is seen sliding over it.
        panel.AddComponent<UIImage>(i => i.Color = new Color(0.16f, 0.36f, 0.72f));
        Look.Text(panel, "Text", "loading...", Look.Centre, Vector2.Zero, new Vector2(800, 120), 72);
        return panel;
    }

    /// <summary>
    /// The curtain on a canvas of its own, above every panel: as tall as the window, and on a track
    /// that the fit stretches across so the fixed 660-unit slide carries it from clear of the
    /// window (right) to covering it, whatever the window's shape.
    /// </summary>
    static SceneTransitionHelper Curtain(Runtime runtime, GameAssets assets)
    {
        var canvasObj = runtime.CreateObject("Curtain UI");
        runtime.KeepAcrossScenes(canvasObj);
        var canvas = canvasObj.AddComponent<UICanvas>(c => c.SortOrder = 100);
        var track = canvasObj.AddChild("Track");
        track.AddComponent<UIRect>().Stretch();
        var curtain = track.AddChild("Curtain").AddComponent<UIRect>();
        curtain.Place(Look.Centre, Look.Centre, new Vector2(CurtainFit.SlideWidth, 0f), new Vector2(CurtainFit.SlideWidth, 0f));
        // Full height of the track, whatever the window's height.
        curtain.AnchorMin = new Vector2(0.5f, 0f);
        curtain.AnchorMax = new Vector2(0.5f, 1f);
        curtain.AddComponent<UIImage>(i => i.Color = new Color(0.1f, 0.13f, 0.28f));
        var label = Look.Text(curtain.GameObject, "Title", "VOLLEY ROAD", Look.Centre, Vector2.Zero, new Vector2(900, 140), 100, Look.Gold);
        // The game's line under its name: the menu has no room for it clear of the road.
        Look.Text(label.GameObject, "Subtitle", "shoot your way to the towers", Look.Bottom, new Vector2(0, -60), new Vector2(900, 70), 44, new Color(1f, 1f, 1f, 0.85f));
        canvasObj.AddComponent<CurtainFit>(f =>
        {
            f.canvas = canvas;
            f.track = track.Transform;
            f.title = label.Transform;
        });

        return canvasObj.AddComponent<SceneTransitionHelper>(h =>
        {
            h.isSceneTransitioning = assets.IsSceneTransitioning;
            h.sceneTransitionPanel = curtain;
        });
    }
}
