using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Input;

namespace Kestrune;

/// <summary>
/// Lives for the whole run: loads the save, loads the playable scene behind the transition
/// curtain, keeps the game's phase, and on a completed level reports it, advances and saves.
/// </summary>
public class GameManager : Component
{
    public IntegerVariable coin = null!;
    public IntegerVariable accumulatedCoin = null!;
    public IntegerVariable level = null!;
    public BooleanVariable isSceneTransitioning = null!;
    public StateVariable currentState = null!;
    public GameStartState gameStartState = null!;
    public RunnerState runnerState = null!;
    public GameEndState gameEndState = null!;
    public GameOverState gameOverState = null!;
    public GameEvent? gameStart, runnerStart, gameEndStart, gameOverStart;
    public SceneVariable devScene = null!;
    /// <summary>On, N completes the level (a development shortcut).</summary>
    public BooleanVariable? developmentKeys;
    /// <summary>Played once as the game-over phase begins.</summary>
    public AudioSource? levelLostSound;

    protected override void OnCreate()
    {
        Runtime.KeepAcrossScenes(GameObject);
        Initialize();
    }

    public void Initialize()
    {
        gameStartState = new GameStartState(this);
        runnerState = new RunnerState(this);
        gameEndState = new GameEndState(this);
        gameOverState = new GameOverState(this);
        // The phase variable shows each phase's class name: the runtime makes a name on its first
        // read, so read them all now rather than at the first change of phase in play.
        foreach (var state in (IState[])[gameStartState, runnerState, gameEndState, gameOverState]) _ = StateVariable.NameOf(state);
        TransitionToState(gameStartState);
        accumulatedCoin.SetValue(0);
        LoadGame();
        LoadScene(devScene);
    }

    protected override void Update()
    {
        currentState.Value?.Update();
        if (developmentKeys?.Value == true && Input.KeyPressed(Key.N)) OnFinalCoinCollected();
    }

    void TransitionToState(IState state)
    {
        currentState.Value?.Exit();
        currentState.SetValue(state);
        currentState.Value?.Enter();
    }

    internal void TransitionToRunner() => TransitionToState(runnerState);

    public void OnGameStart() => TransitionToState(gameStartState);
    public void OnRunnerStart() => TransitionToState(runnerState);
    public void RunnerStart() => TransitionToState(runnerState);
    public void OnGameEndStart() => TransitionToState(gameEndState);
    /// <summary>Starts the game-over phase; asked again while in it, nothing happens twice.</summary>
    public void OnGameOverStart()
    {
        if (currentState.Value == gameOverState) return;
        TransitionToState(gameOverState);
        levelLostSound?.Play();
    }

    public void LoadScene(SceneVariable sceneVariable) => StartRoutine(LoadSceneAsync(sceneVariable));

    /// <summary>The level-completed handler: report, advance, save. Money is banked elsewhere.</summary>
    public void OnFinalCoinCollected()
    {
        Runtime.Analytics.LevelCompleted(level.Value);
        // The last level index there is stays the last: wrapping would save a negative level.
        level.Value = Capped.Add(level.Value, 1);
        SaveGame();
    }

    public void SaveGame() => SaveSystem.SavePlayer(Runtime, coin.Value, level.Value);

    /// <summary>
    /// Saves a claimed level as won while its coins are still flying: closing the window then keeps
    /// the money and the next level, and the level is not played (and banked) again. The last coin
    /// completes the level as usual and saves the same record.
    /// </summary>
    public void SaveClaimed(int moneyWhenBanked) =>
        SaveSystem.SavePlayer(Runtime, moneyWhenBanked, Capped.Add(level.Value, 1));

    void LoadGame()
    {
        var record = SaveSystem.LoadPlayer(Runtime);
        if (record != null)
        {
            coin.SetValue(record.coins);
            level.SetValue(record.currentLevel);
        }
        else
        {
            coin.SetValue(0);
            level.SetValue(0);
        }
    }

    IEnumerator LoadSceneAsync(SceneVariable sceneVariable)
    {
        isSceneTransitioning.Value = true;
        // A copy, so later edits of the asset do not change this load.
        var info = sceneVariable.sceneInfo;
        info.startLoadingEvent?.Raise();
        // Checked once before the first wait: a listener that cleared the flag at once lets the load begin this frame.
        while (isSceneTransitioning.Value) yield return null;
        var load = Runtime.Scenes.Load(info.sceneName, info.loadSceneMode);
        while (!load.IsDone) yield return null;
        info.finishLoadingEvent?.Raise();
    }
}
