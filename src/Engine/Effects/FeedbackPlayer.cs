using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// Plays an ordered list of <see cref="Feedback"/> effects: each starts <see cref="Feedback.Delay"/>
/// seconds after <see cref="Play()"/> (effects due at the same moment start in list order; those
/// without a delay start inside the call), runs for its own duration, and leaves what it touched as
/// it found it. The player advances in the per-frame phase; <see cref="Completed"/> is raised from
/// there, in a later frame, once every effect has run.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    readonly List<Feedback> _feedbacks = new();
    float _elapsed;
    bool _playing;

    /// <summary>The effects, in the order they start.</summary>
    public List<Feedback> Feedbacks => _feedbacks;

    /// <summary>Runs on real time, untouched by the time scale (effects shown over a paused game).</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Where the current play was asked for: the given point, else the player's own position.</summary>
    public Vector3 PlayPosition { get; private set; }

    /// <summary>Seconds since the current play started.</summary>
    public float PlayTime => _elapsed;

    /// <summary>Raised once every effect of a play has finished (not when stopped).</summary>
    public event Action? Completed;

    /// <summary>Appends an effect and hands it back, so a builder can keep it.</summary>
    public T Add<T>(T feedback) where T : Feedback
    {
        ArgumentNullException.ThrowIfNull(feedback);
        _feedbacks.Add(feedback);
        if (Created) feedback.Prepare(this);
        return feedback;
    }

    protected internal override void OnCreate()
    {
        for (int i = 0; i < _feedbacks.Count; i++) _feedbacks[i].Prepare(this);
    }

    public void Play() => Play(Transform.Position);

    /// <summary>Plays from the start at <paramref name="position"/>, cutting short a play still running.</summary>
    public void Play(Vector3 position)
    {
        if (!IsActiveAndEnabled) return;
        if (_playing) Stop();
        PlayPosition = position;
        _elapsed = 0f;
        _playing = true;
        for (int i = 0; i < _feedbacks.Count; i++) _feedbacks[i].State = FeedbackState.Waiting;
        Advance(0f);
    }

    /// <summary>Cuts every running effect short and puts back what it changed.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        for (int i = 0; i < _feedbacks.Count; i++)
        {
            var f = _feedbacks[i];
            if (f.State == FeedbackState.Running) f.Stop(this);
            f.State = FeedbackState.Idle;
        }
    }

    protected internal override void Update()
    {
        if (_playing) Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected internal override void OnDisable() => Stop();

    void Advance(float dt)
    {
        _elapsed += dt;
        bool busy = false;
        for (int i = 0; i < _feedbacks.Count && _playing; i++)
        {
            var f = _feedbacks[i];
            if (f.State == FeedbackState.Waiting)
            {
                if (!f.Active)
                {
                    f.State = FeedbackState.Done;
                    continue;
                }
                if (_elapsed < f.Delay)
                {
                    busy = true;
                    continue;
                }
                f.State = FeedbackState.Running;
                f.Begin(this);
            }
            if (f.State != FeedbackState.Running) continue;
            float local = _elapsed - MathF.Max(0f, f.Delay);
            if (local >= f.Duration)
            {
                f.State = FeedbackState.Done;
                f.Finish(this);
            }
            else
            {
                f.Advance(this, local);
                busy = true;
            }
        }
        if (!_playing || busy) return;
        _playing = false;
        for (int i = 0; i < _feedbacks.Count; i++) _feedbacks[i].State = FeedbackState.Idle;
        Completed?.Invoke();
    }
}

internal enum FeedbackState : byte { Idle, Waiting, Running, Done }

/// <summary>
/// One effect of a <see cref="FeedbackPlayer"/>. It starts <see cref="Delay"/> seconds into a play,
/// is advanced every frame for <see cref="Duration"/> seconds, then finishes; a stop cuts it short.
/// Either way it leaves its target as it was before it began.
/// </summary>
public abstract class Feedback
{
    internal FeedbackState State;

    /// <summary>Seconds from the start of a play to the start of this effect.</summary>
    public float Delay { get; set; }

    /// <summary>An inactive effect is skipped.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Seconds the effect runs once begun; 0 for one-shot effects.</summary>
    public abstract float Duration { get; }

    /// <summary>Whether it is running in the current play (between its start and its end).</summary>
    public bool IsRunning => State == FeedbackState.Running;

    /// <summary>
    /// When its player is created (or at once, added to one already created): what a first play
    /// would otherwise make in the middle of the game is made here.
    /// </summary>
    protected internal virtual void Prepare(FeedbackPlayer player) { }

    /// <summary>The effect starts; <see cref="FeedbackPlayer.PlayPosition"/> says where.</summary>
    protected internal abstract void Begin(FeedbackPlayer player);

    /// <summary>Every frame while running, with the seconds since it began (below <see cref="Duration"/>).</summary>
    protected internal virtual void Advance(FeedbackPlayer player, float time) { }

    /// <summary>The effect has run its full time.</summary>
    protected internal virtual void Finish(FeedbackPlayer player) => Stop(player);

    /// <summary>The play was stopped while this effect ran: put the target back at rest.</summary>
    protected internal virtual void Stop(FeedbackPlayer player) { }
}
