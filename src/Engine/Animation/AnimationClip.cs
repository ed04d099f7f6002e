namespace Engine.Animation;

/// <summary>Writes one moment of a clip into a pose; <paramref name="time"/> is seconds into the clip.</summary>
public delegate void ClipSampler(AnimationPose pose, float time);

/// <summary>A point in a clip that calls the animator's handler of that name.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// A clip written as code: a function of time that sets bone rotations and offsets, plus named
/// events at set times (a throw raising its release, a footstep).
/// </summary>
public sealed class AnimationClip
{
    readonly ClipSampler _sample;
    readonly List<ClipEvent> _events = new();

    public AnimationClip(string name, float length, bool loop, ClipSampler sample)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
        _sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Adds an event; events are kept in time order.</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), $"Event '{name}' lies outside clip '{Name}'.");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new ClipEvent(time, name));
        return this;
    }

    /// <summary>Samples at a playback time that may run past the end: loops wrap, others hold their last pose.</summary>
    internal void Sample(AnimationPose pose, float playbackTime)
    {
        float t = Loop ? Mathematics.MathEx.Repeat(playbackTime, Length) : Math.Clamp(playbackTime, 0f, Length);
        _sample(pose, t);
    }

    public override string ToString() => Name;
}
