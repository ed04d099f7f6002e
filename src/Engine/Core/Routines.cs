using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on until it reports done (a scene load, another routine).</summary>
internal interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait instructions a routine yields. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait FixedStep = new FixedStepWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static WaitSeconds Seconds(float seconds) => new(seconds, realtime: false);
    public static WaitSeconds Realtime(float seconds) => new(seconds, realtime: true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, expected: true);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, expected: false);

    internal sealed class FixedStepWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    /// <summary>
    /// The wait ends when the condition equals expected, so one class serves both Until (true) and
    /// While (false).
    /// </summary>
    internal sealed class UntilWait(Func<bool> condition, bool expected) : Wait
    {
        public bool Ready => condition() == expected;
    }
}

/// <summary>Waits a number of seconds of scaled (or real) time; may be kept and yielded again.</summary>
public sealed class WaitSeconds(float seconds, bool realtime) : Wait
{
    /// <summary>
    /// Only the length is kept here; the deadline lives in each routine's ResumeAt, so several
    /// routines can share one instance.
    /// </summary>
    public float Duration { get; } = seconds;
    public bool UsesRealtime { get; } = realtime;
}

/// <summary>A running deferred routine, owned by a component and stopped with it.</summary>
public sealed class Routine : IWaitable
{
    // Room for a body and a few nested waits, so the first start pushes without growing.
    internal readonly Stack<IEnumerator> Frames = new(4);
    internal Component? Owner;
    internal object? Waiting;
    internal double ResumeAt;
    public bool IsDone { get; internal set; }
}

internal sealed class RoutineScheduler
{
    enum Phase { Frame, Fixed, EndOfFrame }

    readonly Runtime _runtime;
    readonly List<Routine> _running = new(32);
    bool _dirty;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public Routine Start(Component owner, IEnumerator body) => Run(new Routine { Owner = owner }, owner, body);

    /// <summary>
    /// Runs <paramref name="body"/> on <paramref name="finished"/>, one of the owner's routines that
    /// has finished and been let go of; on a new routine when it is running, still listed or another's.
    /// </summary>
    public Routine Restart(Component owner, Routine? finished, IEnumerator body)
    {
        if (finished == null || !finished.IsDone || finished.Owner != owner || IsListed(finished)) return Start(owner, body);
        finished.IsDone = false;
        finished.ResumeAt = 0;
        return Run(finished, owner, body);
    }

    // By reference: List.Contains would make the default comparer for routines in play.
    bool IsListed(Routine r)
    {
        foreach (var running in _running)
            if (ReferenceEquals(running, r)) return true;
        return false;
    }

    Routine Run(Routine r, Component owner, IEnumerator body)
    {
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        r.Frames.Push(body);
        _running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Component owner)
    {
        // Finish only marks the routine and leaves the list alone, so this may run while Resume is
        // walking it.
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner && !_running[i].IsDone) Finish(_running[i]);
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        r.Frames.Clear();
        r.Waiting = null;
        _dirty = true;
    }

    public void ResumeFrame() => Resume(Phase.Frame);
    public void ResumeFixed() => Resume(Phase.Fixed);

    public void ResumeEndOfFrame()
    {
        Resume(Phase.EndOfFrame);
        if (_dirty)
        {
            _running.RemoveAll(static r => r.IsDone);
            _dirty = false;
        }
    }

    void Resume(Phase phase)
    {
        // Routines started during this pass wait for the next one.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || !Ready(r, phase)) continue;
            Step(r);
        }
    }

    bool Ready(Routine r, Phase phase)
    {
        var t = _runtime.Time;
        switch (r.Waiting)
        {
            // Resumes at the next ResumeFrame, which for a routine started in Update comes later
            // in the same frame.
            case null: return phase == Phase.Frame;
            case Wait.FixedStepWait: return phase == Phase.Fixed;
            case Wait.EndOfFrameWait: return phase == Phase.EndOfFrame;
            case WaitSeconds ws:
                // The small slack forgives rounding: with a deadline of 2.0, a clock at 1.9999995
                // already counts as due.
                return phase == Phase.Frame && (ws.UsesRealtime ? t.UnscaledTimeSinceStart : t.TimeSinceStart) >= r.ResumeAt - 1e-6;
            case Wait.UntilWait u: return phase == Phase.Frame && u.Ready;
            // If the awaited routine is later in the list, its end is seen one frame later.
            case IWaitable w: return phase == Phase.Frame && w.IsDone;
            default: return phase == Phase.Frame;
        }
    }

    void Step(Routine r)
    {
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure in a nested iterator ends the whole routine without reaching the outer
                // body, and the other routines carry on.
                _runtime.Log.Error($"Routine of '{r.Owner?.GameObject.Name}' failed: {e}");
                Finish(r);
                return;
            }
            // Finish has emptied the stack by now, so the Pop below would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                // The outer iterator goes on in this same step, so the end of a nested one costs
                // no extra frame.
                r.Frames.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            // The deadline counts from the moment of the yield: Seconds(2) yielded at clock 10
            // gives 12, and yielding it again at 12 gives 14.
            if (yielded is WaitSeconds ws)
                r.ResumeAt = (ws.UsesRealtime ? _runtime.Time.UnscaledTimeSinceStart : _runtime.Time.TimeSinceStart) + ws.Duration;
            return;
        }
        Finish(r);
    }
}
