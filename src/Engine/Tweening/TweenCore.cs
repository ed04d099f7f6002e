using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

internal enum TweenKind : byte
{
    Empty,
    Float,
    Color,
    Vector,
    Position,
    LocalPosition,
    Scale,
    Rotation,
    LocalRotation,
    PunchPosition,
    PunchScale,
    PunchRotation,
    Jump,
    Sequence,
}

internal struct SequenceEntry
{
    public float Start;
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>
/// The state of one tween or sequence. Cores are recycled by their runner once dead; handles carry the
/// <see cref="Version"/> they were made for, and every death bumps it, so an old handle goes quiet.
/// </summary>
internal sealed class TweenCore
{
    internal readonly TweenRunner Runner;
    internal int Version;
    internal bool Alive;
    /// <summary>When it was handed out: kills by target go in this order, as the frame's pass does.</summary>
    internal long Serial;
    /// <summary>On the runner's free stack; kept apart from <see cref="Reset"/> so a core is pushed once.</summary>
    internal bool Free;
    internal TweenKind Kind;
    internal TweenCore? Parent;

    internal bool Started;
    internal bool Paused;
    internal bool Unscaled;
    internal bool Relative;
    internal bool Completing;

    internal object? Target;
    SceneObject? _linkObject;
    // Where this core stands in its object's tween list, so leaving it needs no search.
    int _linkIndex;
    Component? _linkComponent;

    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal float Elapsed;

    internal Ease Ease;
    internal float EaseParameter = float.NaN;
    internal float EasePeriod = float.NaN;

    internal Action? Completed;
    internal Action? Updated;

    // Values. Floats live in X, vectors in XYZ, colours in XYZW.
    internal Transform? Transform;
    internal int Axis; // 0 all, 1 x, 2 y, 3 z
    internal Vector4 From, To;
    internal Quaternion QFrom, QTo;
    internal bool QuaternionTarget;
    internal RotateMode RotateMode;
    internal Func<float>? FloatGet;
    internal Action<float>? FloatSet;
    internal Func<Color>? ColorGet;
    internal Action<Color>? ColorSet;
    internal Func<Vector3>? VectorGet;
    internal Action<Vector3>? VectorSet;
    internal int Vibrato;
    internal float Elasticity;
    internal float JumpPower;
    internal int Jumps;

    // Sequences.
    internal List<SequenceEntry>? Entries;
    internal float SequenceEnd;
    internal float LastStart;
    int _pass;
    float _position;
    bool _passFresh;

    internal TweenCore(TweenRunner runner) => Runner = runner;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal float Total => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void SetTarget(object? target)
    {
        Unlink();
        Target = target;
        _linkComponent = target as Component;
        _linkObject = LinkOf(target);
        // The object keeps the tweens that work on it, so a kill by target visits only those.
        if (_linkObject != null)
        {
            var list = _linkObject.Tweens ??= Runner.RentLinkList();
            _linkIndex = list.Count;
            list.Add(this);
        }
    }

    /// <summary>The scene object a target belongs to (itself, or the object of a transform or component).</summary>
    internal static SceneObject? LinkOf(object? target) => target switch
    {
        SceneObject o => o,
        Transform t => t.GameObject,
        Component c => c.GameObject,
        _ => null,
    };

    internal SceneObject? LinkObject => _linkObject;

    // The list's order means nothing (kills by target sort what they find by age), so the last
    // core takes the leaving one's place.
    void Unlink()
    {
        var obj = _linkObject;
        _linkObject = null;
        var list = obj?.Tweens;
        if (list == null) return;
        int index = _linkIndex, last = list.Count - 1;
        if (index > last || list[index] != this) return;
        if (index < last)
        {
            var moved = list[last];
            list[index] = moved;
            moved._linkIndex = index;
        }
        list.RemoveAt(last);
        if (last > 0) return;
        // The object's last tween: its list goes back to the runner for the next object.
        obj!.Tweens = null;
        Runner.ReturnLinkList(list);
    }

    /// <summary>True once the object or component the tween works on has been destroyed.</summary>
    internal bool TargetGone =>
        (_linkObject != null && _linkObject.IsDestroyed) || (_linkComponent != null && _linkComponent.IsDestroyed);

    internal void Reset()
    {
        Kind = TweenKind.Empty;
        Parent = null;
        Started = Paused = Unscaled = Relative = Completing = false;
        Target = null;
        Unlink();
        _linkComponent = null;
        Duration = Delay = Elapsed = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        EaseParameter = EasePeriod = float.NaN;
        Completed = Updated = null;
        Transform = null;
        Axis = 0;
        From = To = default;
        QFrom = QTo = Quaternion.Identity;
        QuaternionTarget = false;
        RotateMode = RotateMode.Fast;
        FloatGet = null;
        FloatSet = null;
        ColorGet = null;
        ColorSet = null;
        VectorGet = null;
        VectorSet = null;
        Vibrato = 0;
        Elasticity = 0f;
        JumpPower = 0f;
        Jumps = 0;
        Entries?.Clear();
        SequenceEnd = LastStart = 0f;
        _pass = 0;
        _position = 0f;
        _passFresh = true;
    }

    // ---- time ----------------------------------------------------------------------------

    /// <summary>
    /// Puts the tween at <paramref name="elapsed"/> seconds since it began (its delay included).
    /// Returns true when that is at or past its end. <paramref name="fire"/> off is for rewinds.
    /// </summary>
    internal bool Goto(float elapsed, bool fire)
    {
        Elapsed = elapsed;
        if (elapsed < Delay)
        {
            // Rewound into the delay: show the start again if it had begun.
            if (Started) ApplyAt(0, 0f, fire);
            return false;
        }
        if (!Started) Begin();
        float t = elapsed - Delay;
        int loop;
        float local;
        bool end = false;
        if (Loops > 0 && (elapsed >= Total || Duration <= 0f))
        {
            // Compared with the total itself, so that summed float times cannot stop a hair short.
            loop = Loops - 1;
            local = Duration;
            end = true;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            float loops = t / Duration;
            loop = loops >= int.MaxValue ? int.MaxValue - 1 : (int)loops;
            local = Math.Clamp(t - loop * Duration, 0f, Duration);
            if (Loops > 0 && loop >= Loops)
            {
                loop = Loops - 1;
                local = Duration;
                end = true;
            }
        }
        ApplyAt(loop, local, fire);
        if (fire) Runner.Invoke(Updated);
        return end;
    }

    /// <summary>Jumps to the end: of the last loop, or of the current one when the loops never end.</summary>
    internal void GotoEnd()
    {
        if (Loops > 0)
        {
            Goto(Total, fire: true);
            return;
        }
        if (!Started) Begin();
        int loop = Duration <= 0f ? 0 : (int)MathF.Max(0f, (Elapsed - Delay) / Duration);
        Elapsed = Delay + Duration * (loop + 1);
        ApplyAt(loop, Duration, fire: true);
        Runner.Invoke(Updated);
    }

    void ApplyAt(int loop, float local, bool fire)
    {
        if (Kind == TweenKind.Sequence)
        {
            SequenceApply(loop, local, fire);
            return;
        }
        float p = Duration > 0f ? local / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        Apply(p, Easing.Evaluate(Ease, p, EaseParameter, EasePeriod));
    }

    // ---- values --------------------------------------------------------------------------

    /// <summary>Reads the start values, as they are when the tween begins (after its delay).</summary>
    void Begin()
    {
        Started = true;
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Float:
                From = new Vector4(FloatGet!(), 0, 0, 0);
                if (Relative) To += From;
                break;
            case TweenKind.Color:
            {
                var c = ColorGet!();
                From = new Vector4(c.R, c.G, c.B, c.A);
                if (Relative) To += From;
                break;
            }
            case TweenKind.Vector:
                From = V4(VectorGet!());
                if (Relative) To += From;
                break;
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.Scale:
            case TweenKind.Jump:
            {
                From = V4(Kind switch
                {
                    TweenKind.Position or TweenKind.Jump => tr!.Position,
                    TweenKind.LocalPosition => tr!.LocalPosition,
                    _ => tr!.LocalScale,
                });
                if (Relative) To += From;
                break;
            }
            case TweenKind.PunchPosition:
                From = V4(tr!.LocalPosition);
                break;
            case TweenKind.PunchScale:
                From = V4(tr!.LocalScale);
                break;
            case TweenKind.PunchRotation:
                QFrom = tr!.LocalRotation;
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                bool world = Kind == TweenKind.Rotation;
                QFrom = world ? tr!.Rotation : tr!.LocalRotation;
                if (QuaternionTarget) break;
                if (RotateMode == RotateMode.Fast || RotateMode == RotateMode.FastBeyond360)
                {
                    From = V4(Euler.ToEuler(QFrom));
                    if (Relative) To += From;
                    QTo = Euler.ToQuaternion(V3(To));
                }
                break;
            }
        }
    }

    void Apply(float p, float v)
    {
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Empty:
            case TweenKind.Sequence:
                break;
            case TweenKind.Float:
                FloatSet!(At(v).X);
                break;
            case TweenKind.Color:
            {
                var c = At(v);
                ColorSet!(new Color(c.X, c.Y, c.Z, c.W));
                break;
            }
            case TweenKind.Vector:
                VectorSet!(V3(At(v)));
                break;
            case TweenKind.Position:
                tr!.Position = Mix(tr.Position, v);
                break;
            case TweenKind.LocalPosition:
                tr!.LocalPosition = Mix(tr.LocalPosition, v);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = Mix(tr.LocalScale, v);
                break;
            case TweenKind.Jump:
            {
                // Along the way with the ease; up and down in plain time, one arc per jump.
                var pos = V3(At(v));
                int jumps = Math.Max(1, Jumps);
                float x = p * jumps;
                float f = x - MathF.Floor(x);
                pos.Y += JumpPower * 4f * f * (1f - f);
                tr!.Position = pos;
                break;
            }
            case TweenKind.PunchPosition:
                tr!.LocalPosition = V3(From) + V3(To) * Punch(v);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = V3(From) + V3(To) * Punch(v);
                break;
            case TweenKind.PunchRotation:
                tr!.LocalRotation = QFrom * Euler.ToQuaternion(V3(To) * Punch(v));
                break;
            case TweenKind.Rotation:
                tr!.Rotation = TurnAt(v);
                break;
            case TweenKind.LocalRotation:
                tr!.LocalRotation = TurnAt(v);
                break;
        }
    }

    /// <summary>The value at eased progress <paramref name="v"/>; exactly the end values at 0 and 1.</summary>
    Vector4 At(float v) => v == 1f ? To : v == 0f ? From : From + (To - From) * v;

    Vector3 Mix(Vector3 current, float v)
    {
        var full = V3(At(v));
        return Axis switch
        {
            1 => current with { X = full.X },
            2 => current with { Y = full.Y },
            3 => current with { Z = full.Z },
            _ => full,
        };
    }

    Quaternion TurnAt(float v)
    {
        if (QuaternionTarget) return Quaternion.Slerp(QFrom, QTo, v);
        switch (RotateMode)
        {
            case RotateMode.FastBeyond360:
                // Angles are blended as numbers, so 0 → 360 is a whole turn.
                return Euler.ToQuaternion(V3(At(v)));
            case RotateMode.WorldAxisAdd:
                return Euler.ToQuaternion(V3(To) * v) * QFrom;
            case RotateMode.LocalAxisAdd:
                return QFrom * Euler.ToQuaternion(V3(To) * v);
            default:
                return Quaternion.Slerp(QFrom, QTo, v);
        }
    }

    /// <summary>
    /// The punch's factor at progress <paramref name="p"/>: <see cref="Vibrato"/> swings that die out
    /// linearly, the swings past the start scaled by <see cref="Elasticity"/>; 0 at both ends.
    /// </summary>
    internal float Punch(float p)
    {
        if (p <= 0f || p >= 1f) return 0f;
        int swings = Math.Max(1, Vibrato);
        float s = MathF.Sin(MathF.PI * swings * p);
        if (s < 0f) s *= Math.Clamp(Elasticity, 0f, 1f);
        return s * (1f - p);
    }

    static Vector4 V4(Vector3 v) => new(v, 0f);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    // ---- sequences -----------------------------------------------------------------------

    bool PassForward(int pass) => LoopType == LoopType.Restart || (pass & 1) == 0;

    void SequenceApply(int loop, float local, bool fire)
    {
        if (loop < _pass)
        {
            // Sent back to an earlier loop (a parent rewinding): back to the very start first.
            if (!_passFresh) Move(0f, fire: false);
            _pass = 0;
            _passFresh = true;
        }
        while (_pass < loop)
        {
            Move(PassForward(_pass) ? Duration : 0f, fire);
            _pass++;
            if (LoopType == LoopType.Restart)
            {
                Move(0f, fire: false);
                _passFresh = true;
            }
        }
        Move(PassForward(loop) ? local : Duration - local, fire);
    }

    /// <summary>Moves the timeline to <paramref name="to"/>, driving the parts and callbacks passed over.</summary>
    void Move(float to, bool fire)
    {
        var entries = Entries;
        if (entries == null) return;
        float from = _position;
        bool fresh = _passFresh;
        _position = to;
        _passFresh = false;
        if (fresh || to >= from)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (!Alive) return; // a callback killed the sequence
                var e = entries[i];
                if (e.Tween == null)
                {
                    if (fire && (fresh ? e.Start >= 0f : e.Start > from) && e.Start <= to) Runner.Invoke(e.Callback);
                    continue;
                }
                var child = e.Tween;
                float end = e.Start + child.Total;
                if (to < e.Start || (!fresh && from >= end)) continue;
                if (child.TargetGone) continue;
                bool wasAtEnd = child.Started && child.Elapsed >= child.Total;
                bool atEnd = child.Goto(to >= end ? child.Total : to - e.Start, fire);
                if (fire && atEnd && !wasAtEnd) Runner.Invoke(child.Completed);
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                if (!Alive) return;
                var e = entries[i];
                if (e.Tween == null)
                {
                    if (fire && to <= e.Start && e.Start < from) Runner.Invoke(e.Callback);
                    continue;
                }
                var child = e.Tween;
                float end = e.Start + child.Total;
                if (from <= e.Start || to >= end || !child.Started) continue;
                if (child.TargetGone) continue;
                child.Goto(MathF.Max(to - e.Start, 0f), fire);
            }
            // A rewind to the start makes the next forward pass a fresh one (callbacks at 0 fire again).
            if (!fire && to <= 0f) _passFresh = true;
        }
    }
}
