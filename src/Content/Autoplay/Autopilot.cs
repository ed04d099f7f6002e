using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Kestrune;

namespace Content.Autoplay;

/// <summary>
/// Plays the game through the pointer, the way a player's finger would: taps to start, drags
/// towards the money ahead, presses the win panel's buttons, and quits after a number of levels.
/// With a number to play it also quits after losing one level <see cref="MaxTries"/> times in a
/// row, saying so in <see cref="GaveUp"/>. Keys (Esc, F3) still come from the wrapped source.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>Lost runs of one level in a row after which a counted autoplay stops.</summary>
    public const int MaxTries = 3;
    const float MaxStepPixels = 18f;
    readonly Runtime _runtime;
    readonly GameAssets _assets;
    readonly IInputSource? _inner;
    readonly ScriptedInput _screen = new();
    readonly int? _levelsToPlay;
    static readonly string[] EndPanels = ["Win", "Win upgrades", "Lose"];
    // Room for a long level's searches from the start: a list growing mid-level would allocate in play.
    readonly List<SceneObject> _found = new(256);
    readonly List<SceneObject> _lenses = new(32);
    readonly List<DestructableBlock> _blocks = new(32);
    // Where each of those stands, read once a frame: the lanes ask for every block again.
    readonly List<Vector3> _blockPositions = new(32);
    SceneObject? _armedPlayer;
    WeaponBase? _weapon;
    PlayerRunnerController? _runner;
    readonly List<UIButton> _buttons = new(64);
    readonly Dictionary<string, SceneObject> _named = new(StringComparer.Ordinal);
    SceneObject? _player;
    readonly List<Incremental> _upgrades = new(16);
    int _shoppedAtLevel = -1;
    IState? _lastPhase;
    int _completed;
    int _lostInARow;
    int _waitFrames;
    bool _held;
    float _lastDelta;
    Vector2 _pointer;
    bool _tapRelease;

    readonly PlayerStyle _style;
    readonly Random _aimRandom;
    // The lines planned over the last frames, oldest first from _plannedAt: what a late player steers by.
    readonly float[] _planned;
    int _plannedAt, _plannedCount, _aimFrames;

    /// <param name="style">How it plays; the skilled player when null.</param>
    /// <param name="seed">Seeds the style's own misses, apart from the game's random numbers.</param>
    public Autopilot(Runtime runtime, GameAssets assets, IInputSource? inner, int? levelsToPlay, PlayerStyle? style = null, int seed = 0)
    {
        _runtime = runtime;
        _assets = assets;
        _inner = inner;
        _levelsToPlay = levelsToPlay;
        _style = style ?? PlayerStyle.Skilled;
        _aimRandom = new Random(seed);
        _planned = new float[_style.ReactionFrames + 1];
    }

    public PlayerStyle Style => _style;

    /// <summary>Where the player meant to steer this frame, from what it sees now.</summary>
    public float PlannedX { get; private set; }

    /// <summary>Where it steers: the line planned <see cref="PlayerStyle.ReactionFrames"/> ago, off by <see cref="AimOffset"/>.</summary>
    public float SteeredX { get; private set; }

    /// <summary>The current miss, within the style's aim noise either way.</summary>
    public float AimOffset { get; private set; }

    /// <summary>Frames steered so far: each one plans a line and steers by one.</summary>
    public int SteeredFrames { get; private set; }

    /// <summary>Levels won and banked since the autopilot took over.</summary>
    public int LevelsCompleted => _completed;

    /// <summary>Why a counted autoplay stopped short (a level it kept losing), or null.</summary>
    public string? GaveUp { get; private set; }

    public void Poll(InputState state)
    {
        // The wrapped source (or a plain screen when headless) gives the screen and the keys.
        if (_inner != null) _inner.Poll(state);
        else _screen.Poll(state);
        ObservePhase();
        if (_levelsToPlay is { } n && (_completed >= n || GaveUp != null)) _runtime.Quit();

        bool wasHeld = _held;
        Decide(state);
        state.OverridePointer(_held, _pointer, wasHeld);
    }

    /// <summary>
    /// Counts levels by how the game's phase moves, not by the level index, which stops at the
    /// last index there is: a level is completed when the next one starts after its game end (the
    /// next-level button appears only once the money is banked and saved), and a try is lost when
    /// the game-over phase begins.
    /// </summary>
    void ObservePhase()
    {
        var phase = _assets.CurrentState.Value;
        if (phase == _lastPhase) return;
        if (phase is GameOverState)
        {
            _lostInARow++;
            // Where the run ended: the next tries of this level steer for the gap there early.
            if (_crashLevel != _assets.Level.Value) _crashes.Clear();
            _crashLevel = _assets.Level.Value;
            if (Player() is { } runner && _crashes.Count < _crashes.Capacity) _crashes.Add(runner.Transform.Position.Z);
            if (_levelsToPlay != null && _lostInARow >= MaxTries && GaveUp == null)
            {
                GaveUp = $"the autopilot could not win level {Capped.Add(_assets.Level.Value, 1)} in {_lostInARow} tries; stopped after {_completed} of {_levelsToPlay} levels";
                _runtime.Log.Write(Engine.Diagnostics.LogLevel.Error, GaveUp, toConsole: false);
            }
        }
        else if (phase is GameStartState && _lastPhase is GameEndState)
        {
            _completed++;
            _lostInARow = 0;
            _crashes.Clear();
        }
        _lastPhase = phase;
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
            _plannedCount = 0;
            _arenaColumn = null;
            if (Named("Main menu") != null && !_assets.IsGameEndStarted.Value)
            {
                if (_shoppedAtLevel != _assets.Level.Value && _style.Buys)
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
        float targetX = ArenaColumnX(player, out var columnX) ? columnX
            : LensTargetX(player, out var lensX) ? lensX : TargetX(player.Transform.Position);
        // Running into a standing block loses the level: safety first, then lenses and money.
        targetX = AvoidBlocks(player, targetX);
        targetX = Late(targetX);
        // The runner moves by the finger's last step one frame late: that step counts as done, or
        // the runner swings about its target (and into a block beside a gap).
        float pending = _lastDelta / pixelsPerUnit;
        float delta = Math.Clamp((targetX - player.Transform.Position.X - pending) * pixelsPerUnit, -MaxStepPixels, MaxStepPixels);
        if (!_held || _pointer.X + delta < 0 || _pointer.X + delta > w - 1)
        {
            // A fresh press never moves the runner by itself, so re-centre the finger.
            _pointer = new Vector2(w * 0.5f, h * 0.25f);
            _held = !_held ? true : false;
            _lastDelta = 0f;
            return;
        }
        _lastDelta = delta;
        _pointer = new Vector2(_pointer.X + delta, _pointer.Y);
    }

    /// <summary>The line to steer by for a player who reacts late and misses a little; <paramref name="planned"/> itself for the skilled one.</summary>
    float Late(float planned)
    {
        PlannedX = planned;
        SteeredFrames++;
        int n = _planned.Length;
        // A fresh run: the player has seen only this.
        if (_plannedCount == 0)
            for (int i = 0; i < n; i++) _planned[i] = planned;
        _planned[_plannedAt] = planned;
        _plannedAt = (_plannedAt + 1) % n;
        _plannedCount = Math.Min(_plannedCount + 1, n);
        // After the write, the slot at _plannedAt is the oldest one kept: ReactionFrames ago.
        float seen = _planned[_plannedAt];
        if (_style.AimNoise > 0f && --_aimFrames <= 0)
        {
            _aimFrames = _style.AimHoldFrames;
            AimOffset = ((float)_aimRandom.NextDouble() * 2f - 1f) * _style.AimNoise;
        }
        SteeredX = seen + AimOffset;
        return SteeredX;
    }

    void Tap(Vector2 at)
    {
        _pointer = at;
        _held = true;
        _tapRelease = true;
    }

    /// <summary>The x of the nearest object tagged <paramref name="tag"/> up to <paramref name="reach"/> ahead, if any.</summary>
    float? NearestAhead(Vector3 runner, string tag, float reach)
    {
        _found.Clear();
        _runtime.FindAllWithTag(tag, _found);
        float bestZ = float.MaxValue;
        float? x = null;
        foreach (var o in _found)
        {
            var p = o.Transform.Position;
            float ahead = p.Z - runner.Z;
            if (ahead > -0.5f && ahead < reach && ahead < bestZ)
            {
                bestZ = ahead;
                x = p.X;
            }
        }
        return x;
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
        if (_player is { IsDestroyed: false, ActiveInHierarchy: true } p && p.CompareTag(GameNames.PlayerTag)) return p;
        return _player = _runtime.FindWithTag(GameNames.PlayerTag);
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

    // Lenses further ahead than this are not planned for yet.
    const float LensLookAhead = 40f;
    // Lenses this close behind the nearest one stand in the same row (a pair, or gates side by side).
    const float LensRowDepth = 3f;
    const float RoadEdgeX = 3.3f;

    /// <summary>
    /// Where to steer for the nearest row of lenses ahead: at the lens worth most by the time the
    /// runner gets there (counting the shots it can still put into it, and a wall it must break
    /// first), or, when every lens there would still cost, the place on the road furthest from them.
    /// False when no lens is ahead.
    /// </summary>
    bool LensTargetX(SceneObject player, out float x)
    {
        x = 0f;
        var runner = player.Transform.Position;
        _lenses.Clear();
        _runtime.FindAllWithTag(GameNames.PowerLensTag, _lenses);
        float nearest = float.MaxValue;
        foreach (var obj in _lenses)
        {
            float ahead = obj.Transform.Position.Z - runner.Z;
            if (ahead > 0.3f && ahead < LensLookAhead && ahead < nearest && obj.GetComponent<PowerLens>() is { IsOutOfPlay: false }) nearest = ahead;
        }
        if (nearest == float.MaxValue) return false;

        Arm(player);
        PowerLens? best = null;
        float bestValue = float.NegativeInfinity;
        foreach (var obj in _lenses)
        {
            float ahead = obj.Transform.Position.Z - runner.Z;
            if (ahead <= 0.3f || ahead > nearest + LensRowDepth) continue;
            if (obj.GetComponent<PowerLens>() is not { IsOutOfPlay: false } lens) continue;
            float value = ValueOnArrival(lens, ahead);
            if (value > bestValue)
            {
                bestValue = value;
                best = lens;
            }
        }
        if (best == null) return false;
        if (bestValue >= 0f)
        {
            x = best.Transform.Position.X;
            return true;
        }
        // Every lens here would cost: keep clear of them all.
        float clearest = -1f;
        for (float candidate = -RoadEdgeX; candidate <= RoadEdgeX + 0.01f; candidate += RoadEdgeX / 2f)
        {
            float gap = float.MaxValue;
            foreach (var obj in _lenses)
            {
                float ahead = obj.Transform.Position.Z - runner.Z;
                if (ahead <= 0.3f || ahead > nearest + LensRowDepth || obj.GetComponent<PowerLens>() is not { IsOutOfPlay: false }) continue;
                gap = MathF.Min(gap, MathF.Abs(obj.Transform.Position.X - candidate));
            }
            if (gap > clearest)
            {
                clearest = gap;
                x = candidate;
            }
        }
        return true;
    }

    // Blocks further ahead than this are not planned for yet; ones this close behind the nearest stand in its row.
    const float BlockLookAhead = 36f;
    const float BlockRowDepth = 2.5f;
    // The runner's half width and the block's, and room to spare when slipping past one.
    const float RunnerHalfWidth = 0.45f;
    const float BlockHalfWidth = 0.75f;
    const float PassMargin = 0.2f;
    // How far inside a block's edge the volleys must fly to count as hitting it.
    const float AimMargin = 0.2f;
    const float LaneStep = 0.1f;

    /// <summary>
    /// Where to steer for the nearest row of standing blocks ahead: the place nearest to
    /// <paramref name="wantedX"/> that either passes every block or runs behind the volleys into one
    /// block they can break before the runner gets there. With no such place, the lane into the
    /// weakest block. <paramref name="wantedX"/> itself when no block is ahead.
    /// </summary>
    float AvoidBlocks(SceneObject player, float wantedX)
    {
        var runner = player.Transform.Position;
        _found.Clear();
        _runtime.FindAllWithTag(GameNames.ShootableTag, _found);
        _blocks.Clear();
        _blockPositions.Clear();
        float nearest = float.MaxValue;
        foreach (var obj in _found)
        {
            var at = obj.Transform.Position;
            float ahead = at.Z - runner.Z;
            // Still beside the runner until it is past the block's back face.
            if (ahead < -(BlockHalfWidth + RunnerHalfWidth) || ahead > BlockLookAhead) continue;
            if (obj.GetComponent<DestructableBlock>() is not { hp: > 0 } block || !block.cd.Enabled) continue;
            _blocks.Add(block);
            _blockPositions.Add(at);
            nearest = MathF.Min(nearest, ahead);
        }
        if (_blocks.Count == 0) return wantedX;

        Arm(player);
        float handOffset = _weapon != null ? _weapon.Transform.Position.X - runner.X : 0f;
        // Close to the row there is no time to cross a lane with a block in it: only places reachable
        // without passing one count, or the runner sweeps into the block it steers round.
        bool close = nearest < CrossingDistance;
        // A row that ended a try of this level: its gap is the place to be, and the runner crosses to it late if it must.
        bool learned = false;
        if (RememberedGapX(runner) is { } gap)
        {
            wantedX = gap.X;
            learned = true;
            if (gap.Z - runner.Z <= nearest + BlockRowDepth) close = false;
        }
        int count = _lanes.Length;
        int here = Math.Clamp((int)MathF.Round((runner.X + Scenes.GameScene.RunnerClamp) / LaneStep), 0, count - 1);
        for (int i = 0; i < count; i++)
        {
            float x = -Scenes.GameScene.RunnerClamp + i * LaneStep;
            DestructableBlock? inLane = null;
            var inLaneAt = Vector3.Zero;
            bool blocked = false;
            for (int b = 0; b < _blocks.Count; b++)
            {
                var block = _blocks[b];
                var p = _blockPositions[b];
                if (p.Z - runner.Z > nearest + BlockRowDepth) continue;
                if (MathF.Abs(p.X - x) >= BlockHalfWidth + RunnerHalfWidth + PassMargin) continue;
                // Two blocks in the way, or one the volleys would only graze: no lane here.
                if (inLane != null || MathF.Abs(p.X - (x + handOffset)) > BlockHalfWidth - AimMargin) blocked = true;
                inLane = block;
                inLaneAt = p;
            }
            _lanes[i] = new Lane(x, inLane, inLaneAt, blocked, !learned && Doomed(runner, nearest, x, handOffset, inLane));
        }
        // Lanes that lead into a row close behind that cannot be broken in time are the last choice.
        for (int pass = 0; pass < 2; pass++)
        {
            float? chosen = ChooseLane(runner, wantedX, close, here, handOffset, avoidDoomed: pass == 0, out float fallback, out int weakest);
            if (chosen is { } x) return x;
            if (pass == 1) return close && weakest == int.MaxValue ? runner.X : fallback;
        }
        return wantedX;
    }

    /// <summary>The passing lane nearest <paramref name="wantedX"/>, or null; with the lane into the weakest block as a fallback.</summary>
    float? ChooseLane(Vector3 runner, float wantedX, bool close, int here, float handOffset, bool avoidDoomed, out float fallback, out int weakest)
    {
        int count = _lanes.Length;
        float best = wantedX, bestDistance = float.MaxValue;
        fallback = wantedX;
        weakest = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var lane = _lanes[i];
            if (close && !Reachable(here, i)) continue;
            if (lane.Blocked || avoidDoomed && lane.Doomed) continue;
            if (lane.Block != null && lane.Block.hp < weakest)
            {
                weakest = lane.Block.hp;
                fallback = lane.BlockAt.X - handOffset;
            }
            if (lane.Block != null && !CanBreakInTime(lane.Block, lane.BlockAt.Z - runner.Z)) continue;
            float distance = MathF.Abs(lane.X - wantedX);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = lane.X;
            }
        }
        // Nothing within reach passes: the caller stays put rather than sweep through the row.
        return bestDistance < float.MaxValue ? best : null;
    }

    /// <summary>
    /// True when the row standing close behind the nearest one has a block in lane <paramref name="x"/>
    /// that the volleys cannot break in time, after the one in front of it (or two blocks there).
    /// </summary>
    bool Doomed(Vector3 runner, float nearest, float x, float handOffset, DestructableBlock? front)
    {
        DestructableBlock? behind = null;
        foreach (var block in _blocks)
        {
            var p = block.Transform.Position;
            float ahead = p.Z - runner.Z;
            if (ahead <= nearest + BlockRowDepth || ahead > nearest + BlockRowDepth + CrossingDistance) continue;
            if (MathF.Abs(p.X - x) >= BlockHalfWidth + RunnerHalfWidth + PassMargin) continue;
            if (behind != null || MathF.Abs(p.X - (x + handOffset)) > BlockHalfWidth - AimMargin) return true;
            behind = block;
        }
        return behind != null && !CanBreakInTime(behind, behind.Transform.Position.Z - runner.Z, front?.hp ?? 0);
    }

    // Where the lost tries of one level ended, and the rows this close past a crash, which count as its row.
    int _crashLevel = -1;
    readonly List<float> _crashes = new(MaxTries + 2);
    const float CrashRowReach = 4f;

    /// <summary>
    /// After lost tries of this level, the nearest row of blocks ahead that the runner ran into:
    /// its z and the place in it furthest from its blocks. A player who crashed there knows it now.
    /// </summary>
    (float X, float Z)? RememberedGapX(Vector3 runner)
    {
        if (_crashLevel != _assets.Level.Value || _crashes.Count == 0) return null;
        float rowZ = float.NaN;
        foreach (var block in _blocks)
        {
            float z = block.Transform.Position.Z;
            if (z <= runner.Z || z >= rowZ) continue;
            foreach (float crash in _crashes)
                if (z > crash - 1f && z < crash + CrashRowReach) rowZ = z;
        }
        if (float.IsNaN(rowZ)) return null;
        float bestX = 0f, bestGap = -1f;
        for (float x = -Scenes.GameScene.RunnerClamp; x <= Scenes.GameScene.RunnerClamp + 0.01f; x += LaneStep)
        {
            float gap = float.MaxValue;
            foreach (var block in _blocks)
            {
                var p = block.Transform.Position;
                if (MathF.Abs(p.Z - rowZ) < BlockRowDepth) gap = MathF.Min(gap, MathF.Abs(p.X - x));
            }
            if (gap > bestGap)
            {
                bestGap = gap;
                bestX = x;
            }
        }
        return (bestX, rowZ);
    }

    // Within this distance of a row the runner only steers to places it reaches without crossing a block.
    const float CrossingDistance = 8f;

    readonly record struct Lane(float X, DestructableBlock? Block, Vector3 BlockAt, bool Blocked, bool Doomed);
    readonly Lane[] _lanes = new Lane[(int)MathF.Round(2f * Scenes.GameScene.RunnerClamp / LaneStep) + 1];

    /// <summary>True when every place between lanes <paramref name="from"/> and <paramref name="to"/> but the last is clear of blocks.</summary>
    bool Reachable(int from, int to)
    {
        int step = to > from ? 1 : -1;
        for (int i = from; i != to; i += step)
            if (i != from && (_lanes[i].Block != null || _lanes[i].Blocked)) return false;
        return true;
    }

    /// <summary>Whether the volleys from here on break the block (after <paramref name="before"/> hit points in front of it) before the runner reaches its face.</summary>
    bool CanBreakInTime(DestructableBlock block, float ahead, int before = 0)
    {
        float shotsPerSecond = _weapon?.GetShotsPerSecond() ?? 0f;
        float damage = _weapon?.GetDamage() ?? 0f;
        float range = _weapon?.GetShootRange() ?? 0f;
        if (damage <= 0f) return false;
        // A block counts whole hit points, the gun's punch on top of each shot.
        damage = GenericDamageable.WholeDamage(damage + (block.GetComponent<GenericDamageable>()?.Punch ?? 0f));
        float speed = MathF.Max(_runner?.m_PlayerSpeed ?? 9f, 0.1f);
        float seconds = (MathF.Min(ahead, range) - BlockHalfWidth - RunnerHalfWidth) / speed;
        // As for lenses: the shot leaving now and the last one still in the air are not counted.
        float hits = MathF.Floor(seconds * shotsPerSecond) - 1f;
        return hits * damage >= block.hp + before;
    }

    /// <summary>The power the lens would have when the runner reaches it, if every shot from now on hit it.</summary>
    float ValueOnArrival(PowerLens lens, float ahead)
    {
        float shotsPerSecond = _weapon?.GetShotsPerSecond() ?? 0f;
        float damage = _weapon?.GetDamage() ?? 0f;
        float range = _weapon?.GetShootRange() ?? 0f;
        float speed = MathF.Max(_runner?.m_PlayerSpeed ?? 9f, 0.1f);
        float seconds = MathF.Min(ahead, range) / speed;
        // A creeping lens keeps its distance for a while longer.
        if (lens.isMovingForward) seconds += lens.FowardMoveLimit / speed;
        // The shots already on their way and the one leaving now are not counted: the estimate errs low.
        float hits = MathF.Max(0f, MathF.Floor(seconds * shotsPerSecond) - 1f);
        if (lens is PowerLensBlocked { lensBlock: { isBroken: false } block })
        {
            float needed = damage > 0f ? MathF.Ceiling(block.damageable.Hp / damage) : float.PositiveInfinity;
            // A wall it cannot break in time: running through changes nothing.
            if (hits < needed) return 0f;
            hits -= needed;
        }
        float perHit = lens is PowerLensConstant constant ? constant.powerChangeConstant : damage;
        return lens.Power + hits * perHit;
    }

    void Arm(SceneObject player)
    {
        if (_armedPlayer == player && _weapon != null && !_weapon.IsDestroyed) return;
        _armedPlayer = player;
        _weapon = player.GetComponentInChildren<WeaponBase>();
        _runner = player.GetComponent<PlayerRunnerController>();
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

    // Towers further ahead than this are not planned for yet.
    const float ArenaLookAhead = 36f;
    float? _arenaColumn;

    /// <summary>
    /// In the arena: the column of towers the volleys were on as it came into view, aimed at its
    /// middle, and kept. Every shot of a column goes into the tower ahead, so a player who keeps to
    /// it goes deepest; one who chases the coins of a fallen tower into the next column meets a
    /// tower at full strength. False when no tower is ahead.
    /// </summary>
    bool ArenaColumnX(SceneObject player, out float x)
    {
        x = 0f;
        var runner = player.Transform.Position;
        _found.Clear();
        _runtime.FindAllWithTag(GameNames.GameEndContainerTag, _found);
        Arm(player);
        float handOffset = _weapon != null ? _weapon.Transform.Position.X - runner.X : 0f;
        float nearest = float.MaxValue, column = 0f;
        foreach (var obj in _found)
        {
            // The end gun carries the tag too, but no tower.
            if (obj.GetComponent<GameEndDollarContainer>() is not { IsCollapsed: false }) continue;
            var p = obj.Transform.Position;
            float ahead = p.Z - runner.Z;
            if (ahead < 0f || ahead > ArenaLookAhead) continue;
            float off = MathF.Abs(p.X - (runner.X + handOffset));
            if (off < nearest)
            {
                nearest = off;
                column = p.X;
            }
        }
        if (nearest == float.MaxValue)
        {
            _arenaColumn = null;
            return false;
        }
        // Chosen once: halfway between two columns the nearest one would change from frame to frame.
        _arenaColumn ??= column;
        x = _arenaColumn.Value - handOffset;
        return true;
    }

    /// <summary>The x of an item platform within reach ahead, else of the nearest money ahead, else the middle of the road.</summary>
    float TargetX(Vector3 runner)
    {
        if (NearestAhead(runner, GameNames.ItemPlatformTag, 34f) is { } platformX) return platformX;
        _found.Clear();
        _runtime.FindAllWithTag(GameNames.DollarTag, _found);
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
