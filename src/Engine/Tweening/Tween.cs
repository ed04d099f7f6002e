namespace Engine.Tweening;

/// <summary>
/// A handle to a tween. Settings chain: <c>Tweens.Scale(t, Vector3.Zero, 0.5f).SetEase(Ease.Linear).OnComplete(done)</c>.
/// Once the tween is dead (completed, killed, or its target destroyed) the handle goes quiet: it
/// reports inactive and every call on it does nothing, even after the tween is reused for another.
/// The default handle is such a dead one.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core) : this(core, core.Version) { }

    internal Tween(TweenCore core, int version)
    {
        Core = core;
        Version = version;
    }

    internal TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying
    {
        get
        {
            for (var c = Live; c != null; c = c.Parent)
                if (c.Paused) return false;
            return IsActive;
        }
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.EaseParameter = c.EasePeriod = float.NaN;
        }
        return this;
    }

    /// <summary>An ease with its parameter: the overshoot of back curves, the amplitude of elastic ones, the number of flashes.</summary>
    public Tween SetEase(Ease ease, float parameter)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.EaseParameter = parameter;
            c.EasePeriod = float.NaN;
        }
        return this;
    }

    public Tween SetEase(Ease ease, float amplitude, float period)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.EaseParameter = amplitude;
            c.EasePeriod = period;
        }
        return this;
    }

    /// <summary>Waits this many seconds before beginning (and reading its start values).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !c.Started && c.Parent == null) c.Delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all; -1 loops for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } c && c.Parent == null) TweenSettings.SetLoops(c, count, type);
        return this;
    }

    /// <summary>The target is read as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c && !c.Started) c.Relative = relative;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// What the tween belongs to, for <see cref="TweenRunner.Kill"/>; a scene object, transform or
    /// component given here also kills the tween when destroyed. Transform tweens target their transform.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    /// <summary>Called once when the tween reaches its end (or is completed); replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.Completed = callback;
        return this;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.Updated = callback;
        return this;
    }

    public void Pause()
    {
        if (Live is { } c) c.Paused = true;
    }

    public void Play()
    {
        if (Live is { } c) c.Paused = false;
    }

    /// <summary>Stops the tween where it is, without callbacks; with <paramref name="complete"/>, completes it instead.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c || c.Parent != null) return;
        if (complete) c.Runner.CompleteCore(c);
        else c.Runner.KillCore(c);
    }

    /// <summary>Jumps to the end and runs the completion callback, once. Parts of a sequence follow their sequence.</summary>
    public void Complete()
    {
        if (Live is { } c) c.Runner.CompleteCore(c);
    }

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

internal static class TweenSettings
{
    public static void SetLoops(TweenCore c, int count, LoopType type)
    {
        c.Loops = count < 0 ? -1 : Math.Max(1, count);
        c.LoopType = type;
    }
}
