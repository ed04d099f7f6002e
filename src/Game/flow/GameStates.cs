using Engine.Input;

namespace Kestrune;

/// <summary>The start screen: holding the pointer, or a start key or button, moves the machine to the runner phase.</summary>
public class GameStartState : IState
{
    readonly GameManager _gameManager;

    public GameStartState(GameManager gameManager) => _gameManager = gameManager;

    public void Enter() { }

    public void Update()
    {
        // Only the phase moves here; the run itself starts on a tap off the UI or a start key
        // (GameStartHelper), which moves the phase with it.
        var input = _gameManager.Input;
        bool keyed = _gameManager.Time.TimeScale > 0f && !_gameManager.Runtime.Ui.SubmitTaken && (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter)
            || input.PadPressed(PadButton.A) || input.PadPressed(PadButton.Start));
        if (input.PointerHeld || keyed) _gameManager.TransitionToRunner();
    }

    public void Exit() { }
}

public class RunnerState : IState
{
    readonly GameManager _gameManager;
    public RunnerState(GameManager gameManager) => _gameManager = gameManager;
    public void Enter() { }
    public void Update() { }
    public void Exit() { }
}

public class GameEndState : IState
{
    readonly GameManager _gameManager;
    public GameEndState(GameManager gameManager) => _gameManager = gameManager;
    public void Enter() { }
    public void Update() { }
    public void Exit() { }
}

public class GameOverState : IState
{
    readonly GameManager _gameManager;
    public GameOverState(GameManager gameManager) => _gameManager = gameManager;
    public void Enter() { }
    public void Update() { }
    public void Exit() { }
}
