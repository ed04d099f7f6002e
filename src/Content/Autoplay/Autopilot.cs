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
    readonly Dictionary<string, SceneObject> _named = new(StringComparer.Ordinal);
    SceneObject? _player;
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

        var player = Player();
        if (player == null) return;
        if (!_assets.IsGameStarted.Value)
        {
            _held = false;
            if (Named("Main menu") != null && !_assets.IsGameEndStarted.Value)
            {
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
            var panel = Named(name);
            if (panel == null) continue;
            _buttons.Clear();
            panel.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
                if (b.Interactable && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The runner, kept from frame to frame while it is the live one.</summary>
    SceneObject? Player()
    {
        if (_player is { IsDestroyed: false, ActiveInHierarchy: true } p && p.CompareTag("Player")) return p;
        return _player = _runtime.FindWithTag("Player");
    }

    /// <summary>
    /// The active object of that name, as a search by name would give it, from objects kept once
    /// found (the panels and the menu live for the whole run); the scene is searched again only
    /// when a kept one is gone.
    /// </summary>
    SceneObject? Named(string name)
    {
        if (!_named.TryGetValue(name, out var kept) || kept.IsDestroyed || kept.Name != name)
        {
            kept = null;
            foreach (var o in _runtime.Objects)
                if (!o.IsDestroyed && o.Name == name && (kept == null || o.ActiveInHierarchy && !kept.ActiveInHierarchy)) kept = o;
            if (kept == null) return _runtime.FindByName(name);
            _named[name] = kept;
        }
        return kept.ActiveInHierarchy ? kept : null;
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
