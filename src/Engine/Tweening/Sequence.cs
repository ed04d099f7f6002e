namespace Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens and callbacks laid on one timeline, itself a tween. Build it
/// before it first advances; a tween added to it is driven by it from then on (its own handle then
/// only reports whether the sequence still runs). Like <see cref="Tween"/>, a dead handle does nothing.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Sequence(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    public static implicit operator Tween(Sequence s) => s.Core == null ? default : new Tween(s.Core, s.Version);

    public bool IsActive => Live != null;
    public bool IsPlaying => ((Tween)this).IsPlaying;

    /// <summary>Seconds of one pass over the timeline, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Add(tween, Live?.SequenceEnd ?? 0f);

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public Sequence Join(Tween tween) => Add(tween, Live?.LastStart ?? 0f);

    /// <summary>Adds a tween that starts <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(tween, (atTime > 0f ? atTime : 0f));

    /// <summary>Adds a pause after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Editable("an interval") is { } c)
        {
            if (seconds > 0f) c.SequenceEnd += seconds;
            c.Duration = c.SequenceEnd;
        }
        return this;
    }

    /// <summary>Adds a callback after everything so far.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(Live?.SequenceEnd ?? 0f, callback);

    /// <summary>Adds a callback <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback((atTime > 0f ? atTime : 0f), callback);

    public Sequence SetDelay(float seconds)
    {
        ((Tween)this).SetDelay(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all; -1 loops for ever.</summary>
    public Sequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        ((Tween)this).SetLoops(count, type);
        return this;
    }

    public Sequence SetUnscaledTime(bool unscaled = true)
    {
        ((Tween)this).SetUnscaledTime(unscaled);
        return this;
    }

    /// <summary>See <see cref="Tween.SetTarget"/>: a sequence dies with its target too.</summary>
    public Sequence SetTarget(object? target)
    {
        ((Tween)this).SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        ((Tween)this).OnComplete(callback);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        ((Tween)this).OnUpdate(callback);
        return this;
    }

    public void Pause() => ((Tween)this).Pause();
    public void Play() => ((Tween)this).Play();
    public void Kill(bool complete = false) => ((Tween)this).Kill(complete);

    /// <summary>Runs every part to its end in order (callbacks included), then the sequence's own completion, once.</summary>
    public void Complete() => ((Tween)this).Complete();

    TweenCore? Editable(string what)
    {
        var c = Live;
        if (c == null) return null;
        if (c.Started || c.Elapsed > 0f || c.Parent != null)
        {
            c.Runner.Warn("Sequence already running or inside another; ", what, " was not added.");
            return null;
        }
        return c;
    }

    Sequence Add(Tween tween, float start)
    {
        var c = Editable("a tween");
        if (c == null) return this;
        var part = tween.Live;
        if (part == null)
        {
            c.Runner.Warn("A dead tween handle was given to a sequence; ", "it", " was not added.");
            return this;
        }
        if (part == c) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (part.Parent != null) throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        if (part.Loops < 0) throw new ArgumentException("A tween that loops for ever cannot be part of a sequence.", nameof(tween));
        if (part.Started || part.Elapsed > 0f) throw new ArgumentException("The tween has already begun.", nameof(tween));

        part.Parent = c;
        c.Entries!.Add(new SequenceEntry { Start = start, Tween = part });
        c.LastStart = start;
        c.SequenceEnd = MathF.Max(c.SequenceEnd, start + part.Total);
        c.Duration = c.SequenceEnd;
        return this;
    }

    Sequence AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = Editable("a callback");
        if (c == null) return this;
        c.Entries!.Add(new SequenceEntry { Start = at, Callback = callback });
        c.SequenceEnd = MathF.Max(c.SequenceEnd, at);
        c.Duration = c.SequenceEnd;
        return this;
    }

    public bool Equals(Sequence other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
