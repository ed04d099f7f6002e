using Content.Ui;
using Engine;
using Kestrune;

namespace Content.Scenes;

/// <summary>
/// The first scene: the surviving UI and curtain, the wiring between events and handlers, then
/// the game manager (whose first load waits on the curtain), analytics and quality.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    /// <summary>Seconds from the crash to the lose panel: long enough to see the knock-back.</summary>
    public const float LosePanelDelay = 1.2f;

    public static void Build(Runtime runtime, GameAssets assets)
    {
        // Before anything is on screen: the physics world's first steps are not free.
        runtime.Physics.Prepare();
        var ui = GameUi.Build(runtime, assets);
        var pause = PauseUi.Build(runtime, out var settings);
        pause.isGameStarted = assets.IsGameStarted;
        ui.OpenSettings = settings.Open;

        var services = runtime.CreateObject("Game services");
        runtime.KeepAcrossScenes(services);
        // Creation runs in the order components are added: the curtain's listener must be enabled
        // before the manager raises its first start-loading event.
        Listen(services, assets.StartLoading, ui.Transition.CloseScene);
        // The era is known before anything loads: the upgrade levels and the level's looks depend on it.
        var era = services.AddComponent<EraSaver>(e => e.eraLevel = assets.Era);
        var manager = services.AddComponent<GameManager>(m =>
        {
            m.coin = assets.Coin;
            m.accumulatedCoin = assets.AccumulatedCoin;
            m.level = assets.Level;
            m.isSceneTransitioning = assets.IsSceneTransitioning;
            m.currentState = assets.CurrentState;
            m.gameStart = assets.GameStart;
            m.runnerStart = assets.RunnerStart;
            m.gameEndStart = assets.GameEndStart;
            m.gameOverStart = assets.GameOverStart;
            m.devScene = assets.GameScene;
            m.developmentKeys = assets.DevelopmentKeys;
            m.levelLostSound = Templates.SoundTemplates.Source(services, GameSounds.Shared.Lost, 0.8f);
        });
        Wire(services, assets, ui, manager);
        // The end of a level, in order: claim, coins fly, each arrival ticks the counter, the last
        // sets the final money and only then is the level reported, advanced and saved; the
        // next-level button appears only after that, in the claim's place, and works once.
        var claim = ui.ClaimButton;
        var next = ui.NextLevelButton;
        claim.OnClick.Bind(() => claim.Interactable = false);
        claim.OnClick.Bind(() =>
        {
            if (!ui.Banking.IsBanking) return;
            manager.SaveClaimed(ui.Banking.FinalCoinAmount);
            era.Save();
        });
        ui.Banking.onFinalCoinCollected.Bind(manager.OnFinalCoinCollected);
        // Saved with the player record: an era is left for good only with its finishing level.
        ui.Banking.onFinalCoinCollected.Bind(era.Save);
        ui.Banking.onFinalCoinCollected.Bind(() =>
        {
            claim.GameObject.SetActive(false);
            next.GameObject.SetActive(true);
            next.Interactable = true;
        });
        next.OnClick.Bind(() =>
        {
            if (!next.Interactable) return;
            next.Interactable = false;
            ui.WinPanel.OnNextLevelButtonClicked();
        });
        var won = Templates.SoundTemplates.Source(services, GameSounds.Shared.Won, 0.8f);
        ui.Manager.UIPanelsDictionary[PanelNames.GameWin].UIPanelSetup.Bind(() =>
        {
            claim.GameObject.SetActive(true);
            won.Play();
            claim.Interactable = true;
            next.Interactable = false;
            next.GameObject.SetActive(false);
        });
        var analytics = services.AddComponent<Tolvane_Manager>(t => { t.gameLevel = assets.Level; t.coins = assets.CoinsForAnalytics; });
        // A lost run: the phase, the report, the money dropped, and the lose panel once the crash has been seen.
        Listen(services, assets.GameOverStart,
            manager.OnGameOverStart,
            analytics.OnLevelFail,
            ui.LosePanel.OnGameOver,
            () => ui.Manager.OpenPanel(PanelNames.GameLose, false, LosePanelDelay));
        // "Try again" loads the same level: the level index only moves on a win.
        Listen(services, assets.RetryButtonClicked, () => manager.LoadScene(assets.GameScene));
        var mirror = services.AddComponent<MoneyMirror>(m => { m.source = assets.Coin; m.target = assets.CoinsForAnalytics; });
        ReportPurchasesAndTaps(runtime, ui, analytics, mirror);
        settings.settings.qualityHelper = services.AddComponent<QualitySettingsHelper>();
    }

    /// <summary>
    /// A purchase reports the upgrade and the money it took, with the balance left; every button of
    /// the surviving UI reports its taps under its own name.
    /// </summary>
    static void ReportPurchasesAndTaps(Runtime runtime, GameUi ui, Tolvane_Manager analytics, MoneyMirror mirror)
    {
        foreach (var upgrade in ui.Upgrades.Buttons)
            upgrade.onPurchased.Bind((bought, price) =>
            {
                mirror.Mirror();
                analytics.IncrementalChanged(bought.incrementalVariable.GetID(), bought.incrementalVariable.GetLevel(), price);
            });
        var buttons = new List<Engine.UI.UIButton>();
        runtime.FindObjectsOfType(buttons, includeInactive: true);
        foreach (var button in buttons)
        {
            var name = button.GameObject.Name;
            button.OnClick.Bind(() => analytics.ButtonTapped(name));
        }
    }

    static void Listen(SceneObject on, GameEvent e, params Action[] responses) => on.AddComponent<GameEventListener>(l =>
    {
        l.gameEvent = e;
        foreach (var r in responses) l.response.Bind(r);
    });

    static void Wire(SceneObject on, GameAssets a, GameUi ui, GameManager manager)
    {
        Listen(on, a.FinishLoading,
            ui.Transition.OpenScene,
            () => ui.Manager.ClosePanel(PanelNames.GameWin),
            () => ui.Manager.ClosePanel(PanelNames.InGame),
            () => ui.Manager.ClosePanel(PanelNames.GameLose),
            ui.Manager.OnNewLevelLoad,
            ui.Texts.ChangeLevelText,
            manager.OnGameStart);
        Listen(on, a.RunnerStart,
            ui.Manager.OnRunnerStart,
            () => ui.Manager.OpenPanel(PanelNames.InGame),
            manager.OnRunnerStart);
        Listen(on, a.GameEnd,
            manager.OnGameEndStart,
            () => ui.Manager.OpenPanel(PanelNames.GameWin, false, 1.5f));
        Listen(on, a.GameOverStart, manager.OnGameOverStart);
        Listen(on, a.NextLevelButtonClicked, () => manager.LoadScene(a.GameScene));
    }
}
