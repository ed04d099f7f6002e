using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Content.Autoplay;

/// <summary>
/// Plays the game through the pointer, the way a player's finger would: taps to start, drags
/// towards the money ahead, presses the win panel's buttons, and quits after a number of levels.
/// Keys (Esc, F3) still come from the wrapped source.
/// </summary>
public sealed class Autopilot : IInputSource
{
    const float MaxStepPixels = 18f;
    readonly Runtime _runtime;
    readonly GameAssets _assets;
    readonly IInputSource? _inner;
    readonly ScriptedInput _screen = new();
    readonly int? _levelsToPlay;
    static readonly string[] EndPanels = ["Win", "Win upgrades", "Lose"];
    readonly List<SceneObject> _found = new();
    readonly List<UIButton> _buttons = new();
    readonly List<Incremental> _upgrades = new();
    int _shoppedAtLevel = -1;
    int _startLevel = -1;
    int _waitFrames;
    bool _held;
    Vector2 _pointer;
    bool _tapRelease;

    public Autopilot(Runtime runtime, GameAssets assets, IInputSource? inner, int? levelsToPlay)
    {
        _runtime = runtime;
        _assets = assets;
        _inner = inner;
        _levelsToPlay = levelsToPlay;
    }

    public void Poll(InputState state)
    {
        // The wrapped source (or a plain screen when headless) gives the screen and the keys.
        if (_inner != null) _inner.Poll(state);
        else _screen.Poll(state);
        if (_startLevel < 0) _startLevel = _assets.Level.Value;
        if (_levelsToPlay is { } n && _assets.Level.Value - _startLevel >= n) _runtime.Quit();

        bool wasHeld = _held;
        Decide(state);
        state.OverridePointer(_held, _pointer, wasHeld);
    }

    void Decide(InputState state)
    {
        int w = state.ScreenWidth, h = state.ScreenHeight;
        if (_tapRelease)
        {
            _tapRelease = false;
            _held = false;
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            _held = false;
            return;
        }
        if (_assets.IsSceneTransitioning.Value || _runtime.Scenes.IsLoading)
        {
            _held = false;
            return;
        }

        var button = PanelButton();
        if (button != null && _held)
        {
            // Lift the steering finger first, so the tap is a fresh press.
            _held = false;
            return;
        }
        if (button != null)
        {
            Tap(button.GameObject.GetComponent<UIRect>()!.ScreenCenter);
            _waitFrames = 40;
            return;
        }

        var player = _runtime.FindWithTag("Player");
        if (player == null) return;
        if (!_assets.IsGameStarted.Value)
        {
            _held = false;
            if (_runtime.FindByName("Main menu") != null && !_assets.IsGameEndStarted.Value)
            {
                if (_shoppedAtLevel != _assets.Level.Value)
                {
                    // Once before each run: the cheapest upgrade the money covers, pressed like a finger would.
                    _shoppedAtLevel = _assets.Level.Value;
                    var upgrade = CheapestAffordableUpgrade();
                    if (upgrade != null)
                    {
                        Tap(upgrade.GameObject.GetComponent<UIRect>()!.ScreenCenter);
                        _waitFrames = 20;
                        return;
                    }
                }
                Tap(new Vector2(w * 0.5f, h * 0.3f));
                _waitFrames = 20;
            }
            return;
        }

        // A full-width drag crosses the whole road, so pixels map to road units linearly.
        float pixelsPerUnit = w / (2f * Scenes.GameScene.RunnerClamp);
        float targetX = TargetX(player.Transform.Position);
        float delta = Math.Clamp((targetX - player.Transform.Position.X) * pixelsPerUnit, -MaxStepPixels, MaxStepPixels);
        if (!_held || _pointer.X + delta < 0 || _pointer.X + delta > w - 1)
        {
            // A fresh press never moves the runner by itself, so re-centre the finger.
            _pointer = new Vector2(w * 0.5f, h * 0.25f);
            _held = !_held ? true : false;
            return;
        }
        _pointer = new Vector2(_pointer.X + delta, _pointer.Y);
    }

    void Tap(Vector2 at)
    {
        _pointer = at;
        _held = true;
        _tapRelease = true;
    }

    /// <summary>The first live button on an open end-of-level panel.</summary>
    UIButton? PanelButton()
    {
        foreach (var name in EndPanels)
        {
            var panel = _runtime.FindByName(name);
            if (panel == null) continue;
            _buttons.Clear();
            panel.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
                if (b.Interactable && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The live upgrade card with the lowest price that the money covers, if any.</summary>
    Incremental? CheapestAffordableUpgrade()
    {
        var cards = _runtime.FindByName("Upgrades");
        if (cards == null) return null;
        _upgrades.Clear();
        cards.GetComponentsInChildren(_upgrades);
        Incremental? best = null;
        foreach (var u in _upgrades)
        {
            if (!u.IsActiveAndEnabled || !u.CheckAffordable()) continue;
            if (best == null || u.GetPrice() < best.GetPrice()) best = u;
        }
        return best;
    }

    /// <summary>The x of the nearest money ahead, or the middle of the road.</summary>
    float TargetX(Vector3 runner)
    {
        _found.Clear();
        _runtime.FindAllWithTag("Dollar", _found);
        float bestZ = float.MaxValue, x = 0f;
        foreach (var d in _found)
        {
            var p = d.Transform.Position;
            float ahead = p.Z - runner.Z;
            if (ahead > 0.5f && ahead < 30f && ahead < bestZ)
            {
                bestZ = ahead;
                x = p.X;
            }
        }
        return x;
    }
}
