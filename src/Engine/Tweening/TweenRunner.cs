using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType : byte
{
    /// <summary>Each loop starts again from the start values.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>How a rotation tween reads its Euler target.</summary>
public enum RotateMode : byte
{
    /// <summary>To the target orientation the shortest way.</summary>
    Fast,
    /// <summary>Angles are blended as numbers: from 0 to 360 is a whole turn, to 720 two.</summary>
    FastBeyond360,
    /// <summary>The target is a turn added about the world (or parent) axes.</summary>
    WorldAxisAdd,
    /// <summary>The target is a turn added about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>
/// Makes and advances a runtime's tweens. Tweens advance once per frame, after deferred routines and
/// before late updates, starting in the frame they are made; one made from a tween's callback starts
/// in the next frame. A tween reads its start values when it begins (after its delay), dies with the
/// object it works on (silently, no callbacks), and is recycled once dead.
/// </summary>
public sealed class TweenRunner
{
    readonly Runtime _runtime;
    readonly List<TweenCore> _active = new(Prewarmed);
    readonly Stack<TweenCore> _free = new();
    // The lists objects keep their tweens in, handed back when an object has none left: level
    // objects are new every level, and the first hit on each must not build a list.
    readonly Stack<List<TweenCore>> _freeLinks = new();

    /// <summary>Cores and object lists made up front: enough for the busiest moments of play (an arena collapsing).</summary>
    internal const int Prewarmed = 512;

    internal TweenRunner(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < Prewarmed; i++)
        {
            var core = new TweenCore(this) { Free = true, Entries = new List<SequenceEntry>(4) };
            _free.Push(core);
            _freeLinks.Push(new List<TweenCore>(LinkRoom));
        }
    }

    /// <summary>The ease a new tween gets; out-quad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live top-level tweens and sequences (parts of sequences not counted).</summary>
    internal int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].Alive && _active[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Recycled cores waiting for reuse.</summary>
    internal int FreeCount => _free.Count;

    // ---- transforms ----------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) => Vector(TweenKind.Position, transform, to, 0, duration);
    public Tween MoveX(Transform transform, float to, float duration) => Vector(TweenKind.Position, transform, new Vector3(to, 0, 0), 1, duration);
    public Tween MoveY(Transform transform, float to, float duration) => Vector(TweenKind.Position, transform, new Vector3(0, to, 0), 2, duration);
    public Tween MoveZ(Transform transform, float to, float duration) => Vector(TweenKind.Position, transform, new Vector3(0, 0, to), 3, duration);

    /// <summary>Moves to a position local to the parent.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float duration) => Vector(TweenKind.LocalPosition, transform, to, 0, duration);
    public Tween LocalMoveX(Transform transform, float to, float duration) => Vector(TweenKind.LocalPosition, transform, new Vector3(to, 0, 0), 1, duration);
    public Tween LocalMoveY(Transform transform, float to, float duration) => Vector(TweenKind.LocalPosition, transform, new Vector3(0, to, 0), 2, duration);
    public Tween LocalMoveZ(Transform transform, float to, float duration) => Vector(TweenKind.LocalPosition, transform, new Vector3(0, 0, to), 3, duration);

    /// <summary>Scales the local scale.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => Vector(TweenKind.Scale, transform, to, 0, duration);
    public Tween Scale(Transform transform, float to, float duration) => Vector(TweenKind.Scale, transform, new Vector3(to), 0, duration);
    public Tween ScaleX(Transform transform, float to, float duration) => Vector(TweenKind.Scale, transform, new Vector3(to, 0, 0), 1, duration);
    public Tween ScaleY(Transform transform, float to, float duration) => Vector(TweenKind.Scale, transform, new Vector3(0, to, 0), 2, duration);
    public Tween ScaleZ(Transform transform, float to, float duration) => Vector(TweenKind.Scale, transform, new Vector3(0, 0, to), 3, duration);

    /// <summary>Turns the world rotation to Euler angles in degrees, read as <paramref name="mode"/> says.</summary>
    public Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(TweenKind.Rotation, transform, eulerDegrees, duration, mode);

    /// <summary>Turns the world rotation to <paramref name="to"/> the shortest way.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) => Rotation(TweenKind.Rotation, transform, to, duration);

    public Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(TweenKind.LocalRotation, transform, eulerDegrees, duration, mode);

    public Tween LocalRotate(Transform transform, Quaternion to, float duration) => Rotation(TweenKind.LocalRotation, transform, to, duration);

    /// <summary>
    /// Punches the local position by <paramref name="punch"/> and lets it swing back to where it was.
    /// <paramref name="vibrato"/> is the number of swings (1 is a single pop out and back);
    /// <paramref name="elasticity"/> (0..1) is how far the swings go past the start. Linear by default.
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale; see <see cref="PunchPosition"/>.</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler angles in degrees; see <see cref="PunchPosition"/>.</summary>
    public Tween PunchRotation(Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, transform, punchDegrees, duration, vibrato, elasticity);

    /// <summary>
    /// Jumps to a world position in <paramref name="jumps"/> arcs, each <paramref name="jumpPower"/> high
    /// (along world up). The ease shapes the way along; the arcs run in plain time.
    /// </summary>
    public Tween Jump(Transform transform, Vector3 to, float jumpPower, int jumps, float duration)
    {
        var c = Rent(TweenKind.Jump, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.To = new Vector4(to, 0f);
        c.JumpPower = jumpPower;
        c.Jumps = Math.Max(1, jumps);
        return new Tween(c);
    }

    // ---- values by getter and setter -----------------------------------------------------

    /// <summary>
    /// Tweens any value through <paramref name="getter"/> and <paramref name="setter"/>; the start is
    /// read when the tween begins (after its delay), and the setter runs in the frame's tween pass.
    /// </summary>
    /// <exception cref="ArgumentNullException">The getter or setter is null.</exception>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(TweenKind.Float, duration);
        c.FloatGet = getter;
        c.FloatSet = setter;
        c.To = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(TweenKind.Color, duration);
        c.ColorGet = getter;
        c.ColorSet = setter;
        c.To = new Vector4(to.R, to.G, to.B, to.A);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(TweenKind.Vector, duration);
        c.VectorGet = getter;
        c.VectorSet = setter;
        c.To = new Vector4(to, 0f);
        return new Tween(c);
    }

    /// <summary>Runs <paramref name="callback"/> once <paramref name="delay"/> seconds have passed.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = Rent(TweenKind.Empty, 0f);
        c.Delay = delay > 0f ? delay : 0f;
        c.Completed = callback;
        return new Tween(c);
    }

    /// <summary>An empty sequence; fill it before the next tween phase.</summary>
    public Sequence Sequence()
    {
        var c = Rent(TweenKind.Sequence, 0f);
        c.Ease = Ease.Linear;
        c.Entries ??= new List<SequenceEntry>();
        return new Sequence(c);
    }

    // ---- by target -----------------------------------------------------------------------

    /// <summary>Kills (or completes) every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var link = TweenCore.LinkOf(target);
        // Completion callbacks may add tweens or retarget them; those are not this call's business,
        // so the tweens of the target are taken as they stand now.
        var source = link != null ? link.Tweens : _active;
        if (source == null || source.Count == 0) return 0;
        var found = FoundBuffer(source.Count);
        int count = 0;
        try
        {
            for (int i = 0; i < source.Count; i++)
            {
                var c = source[i];
                if (c.Alive && c.Parent == null && ReferenceEquals(c.Target, target)) found[count++] = c;
            }
            // In the order they were made, as the runner advances them.
            if (count > 1 && link != null) SortByAge(found, count);
            for (int i = 0; i < count; i++)
            {
                if (complete) CompleteCore(found[i]);
                else KillCore(found[i]);
            }
        }
        finally
        {
            Array.Clear(found, 0, count);
            _killDepth--;
        }
        return count;
    }

    // One buffer per depth of kills inside kills' callbacks, kept: the first kill of a run must not
    // rent from the shared pool, whose first use on a thread builds its stores.
    readonly List<TweenCore[]> _found = [new TweenCore[Prewarmed]];
    int _killDepth;

    TweenCore[] FoundBuffer(int count)
    {
        int depth = _killDepth++;
        if (depth == _found.Count) _found.Add(new TweenCore[Math.Max(count, 16)]);
        if (_found[depth].Length < count) _found[depth] = new TweenCore[Math.Max(count, _found[depth].Length * 2)];
        return _found[depth];
    }

    // An object has a handful of tweens: sorted in place, since Array.Sort with a comparer makes a
    // delegate on every call, and a kill may come every frame (a coin drawn out of its jump).
    static void SortByAge(TweenCore[] found, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var c = found[i];
            int j = i - 1;
            for (; j >= 0 && found[j].Serial > c.Serial; j--) found[j + 1] = found[j];
            found[j + 1] = c;
        }
    }
    long _serial;

    /// <summary>Completes every tween whose target is <paramref name="target"/>: each jumps to its end and reports it.</summary>
    public int Complete(object target) => Kill(target, complete: true);

    /// <summary>True while a live tween (playing or paused) has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        var link = TweenCore.LinkOf(target);
        var source = link != null ? link.Tweens : _active;
        if (source == null) return false;
        for (int i = 0; i < source.Count; i++)
        {
            var c = source[i];
            if (c.Alive && c.Parent == null && ReferenceEquals(c.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween, silently.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Alive && _active[i].Parent == null) KillCore(_active[i]);
    }

    /// <summary>Kills, silently, every tween working on anything in <paramref name="root"/>'s tree.</summary>
    internal void KillTree(Transform root)
    {
        var tweens = root.GameObject.Tweens;
        if (tweens != null)
            for (int i = 0; i < tweens.Count; i++)
            {
                // A part of a sequence takes its whole sequence with it.
                var top = tweens[i];
                while (top.Parent != null) top = top.Parent;
                if (top.Alive) KillCore(top);
            }
        var children = root.ChildList;
        for (int i = 0; i < children.Count; i++) KillTree(children[i]);
    }

    // ---- the frame -----------------------------------------------------------------------

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null) continue;
            if (c.TargetGone)
            {
                KillCore(c);
                continue;
            }
            if (c.Paused) continue;
            int version = c.Version;
            bool atEnd = c.Goto(c.Elapsed + (c.Unscaled ? unscaledDeltaTime : deltaTime), fire: true);
            if (atEnd && c.Version == version) Finish(c);
        }
        Compact();
    }

    /// <summary>Drops dead and adopted cores from the list; the dead ones (with their parts) go back for reuse.</summary>
    void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            // Parts are driven by their sequence and recycled with it; a part whose sequence went
            // back earlier in this pass is already free (and parentless) and must not go back twice.
            if (c.Parent != null || c.Free) continue;
            if (!c.Alive)
            {
                Recycle(c);
                continue;
            }
            _active[write++] = c;
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    void Recycle(TweenCore c)
    {
        if (c.Free) return;
        if (c.Entries != null)
            for (int i = 0; i < c.Entries.Count; i++)
                if (c.Entries[i].Tween is { } child) Recycle(child);
        c.Reset();
        c.Free = true;
        _free.Push(c);
    }

    // ---- internals used by handles -------------------------------------------------------

    internal List<TweenCore> RentLinkList() => _freeLinks.Count > 0 ? _freeLinks.Pop() : new List<TweenCore>(LinkRoom);

    // A block under a volley swings once a hit, so a dozen swings may run on it at once.
    const int LinkRoom = 16;

    internal void ReturnLinkList(List<TweenCore> list)
    {
        list.Clear();
        _freeLinks.Push(list);
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        var c = _free.Count > 0 ? _free.Pop() : new TweenCore(this);
        c.Reset();
        c.Free = false;
        c.Alive = true;
        c.Kind = kind;
        // A bad duration (negative, NaN) would write garbage into transforms: it ends at once instead.
        c.Duration = duration > 0f ? duration : 0f;
        c.Ease = DefaultEase;
        c.Serial = ++_serial;
        _active.Add(c);
        return c;
    }

    internal void KillCore(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Version++;
        if (c.Entries != null)
            for (int i = 0; i < c.Entries.Count; i++)
                if (c.Entries[i].Tween is { } child) KillCore(child);
    }

    internal void CompleteCore(TweenCore c)
    {
        // A completion asked for from the tween's own update call is already under way.
        if (!c.Alive || c.Parent != null || c.Completing) return;
        c.Completing = true;
        int version = c.Version;
        c.GotoEnd();
        if (c.Version == version) Finish(c);
    }

    /// <summary>Ends a tween that reached its end: dead first (so its handle is stale), then told.</summary>
    void Finish(TweenCore c)
    {
        var completed = c.Completed;
        KillCore(c);
        Invoke(completed);
    }

    internal void Warn(string a, string b, string c) => _runtime.Log.Warning(a + b + c);

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Tween callback failed: {e}");
        }
    }

    Tween Vector(TweenKind kind, Transform transform, Vector3 to, int axis, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.To = new Vector4(to, 0f);
        c.Axis = axis;
        return new Tween(c);
    }

    Tween Rotation(TweenKind kind, Transform transform, Vector3 euler, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.To = new Vector4(euler, 0f);
        c.RotateMode = mode;
        return new Tween(c);
    }

    Tween Rotation(TweenKind kind, Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.QTo = Quaternion.Normalize(to);
        c.QuaternionTarget = true;
        return new Tween(c);
    }

    Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.To = new Vector4(punch, 0f);
        c.Vibrato = vibrato;
        c.Elasticity = elasticity;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }
}
