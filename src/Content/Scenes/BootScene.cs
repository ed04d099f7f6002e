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

    public static void Build(Runtime runtime, GameAssets assets)
    {
        var ui = GameUi.Build(runtime, assets);

        var services = runtime.CreateObject("Game services");
        runtime.KeepAcrossScenes(services);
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
            // The curtain's listener must exist before the manager raises its first start-loading event.
            Wire(services, assets, ui, m);
        });
        services.AddComponent<Tolvane_Manager>(t => { t.gameLevel = assets.Level; t.coins = assets.CoinsForAnalytics; });
        services.AddComponent<MoneyMirror>(m => { m.source = assets.Coin; m.target = assets.CoinsForAnalytics; });
        services.AddComponent<QualitySettingsHelper>();
        _ = manager;
    }

    static void Wire(SceneObject on, GameAssets a, GameUi ui, GameManager manager)
    {
        void Listen(GameEvent e, params Action[] responses) => on.AddComponent<GameEventListener>(l =>
        {
            l.gameEvent = e;
            foreach (var r in responses) l.response.Bind(r);
        });

        Listen(a.StartLoading, ui.Transition.CloseScene);
        Listen(a.FinishLoading,
            ui.Transition.OpenScene,
            () => ui.Manager.ClosePanel(PanelNames.GameWin),
            () => ui.Manager.ClosePanel(PanelNames.InGame),
            ui.Manager.OnNewLevelLoad,
            ui.Texts.ChangeLevelText,
            manager.OnGameStart);
        Listen(a.RunnerStart,
            ui.Manager.OnRunnerStart,
            () => ui.Manager.OpenPanel(PanelNames.InGame),
            manager.OnRunnerStart);
        Listen(a.GameEnd,
            manager.OnGameEndStart,
            () => ui.Manager.OpenPanel(PanelNames.GameWin, true, 1.5f));
        Listen(a.NextLevelButtonClicked, () => manager.LoadScene(a.GameScene));
    }
}

/// <summary>Keeps the analytics' float copy of the money equal to the money held.</summary>
public sealed class MoneyMirror : Component
{
    public IntegerVariable source = null!;
    public FloatVariable target = null!;

    protected override void OnEnable() => target.Value = source.Value;
    protected override void LateUpdate() => target.Value = source.Value;
}
