using Engine.Rendering;

namespace Engine;

/// <summary>The frame loop.</summary>
public sealed partial class Runtime
{
    /// <summary>A render pass supplied by a host with a window; headless runs have none.</summary>
    internal IRenderBackend? Renderer { get; set; }

    /// <summary>
    /// Runs one frame of <paramref name="frameTime"/> seconds, after the host polled input. The
    /// frame order is written here once, one step a line; the component lifecycle and the design
    /// text refer to it, and a test holds it.
    /// </summary>
    public void Tick(float frameTime)
    {
        StartClock(frameTime);   // frame time, clamped to 1/3 s, fills the fixed-step accumulator; the pool makes what the last build reserved
        PressButtons();          // UI buttons take this frame's pointer press before game code sees it
        RunFixedSteps();         // per 0.02 s held (at most 64): FixedUpdate, world step, trigger and contact calls, fixed-step routines
        InterpolateBodies();     // moving bodies are shown between their last two physics poses
        RunStarts();             // Start, once, just before a component's first Update
        RunUpdates();            // Update
        ResumeRoutines();        // routines waiting for the next frame or for a time
        AdvanceSceneLoads();     // a background scene load builds or swaps its scene
        AdvanceTweens();         // tweens and sequences, with their callbacks
        RunLateUpdates();        // LateUpdate
        PlaceCameras();          // virtual cameras choose the live one, follow, blend and shake; then VirtualCameras.Placed
        Render();                // the scene, then the UI; a host without a window has no renderer
        EndFrame();              // end-of-frame routines, then deferred destruction
    }

    /// <summary>Told each step of <see cref="Tick"/> as it begins; the frame-order test listens here.</summary>
    internal Action<FrameStep>? StepObserver;

    void Enter(FrameStep step) => StepObserver?.Invoke(step);

    void StartClock(float frameTime)
    {
        Enter(FrameStep.StartClock);
        Time.BeginFrame(frameTime);
        Pool.MakeReserved();
    }

    void PressButtons()
    {
        Enter(FrameStep.PressButtons);
        Ui.ProcessPointer();
    }

    /// <summary>
    /// The most physics steps one frame runs: far more than a clamped frame needs at the game's step,
    /// and an end to the loop when a step is tiny (or not above zero) rather than a hang.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 64;

    void RunFixedSteps()
    {
        Enter(FrameStep.RunFixedSteps);
        const double epsilon = 1e-7;
        int steps = 0;
        while (Time.Accumulator + epsilon >= Time.FixedDeltaTime)
        {
            if (steps++ == MaxFixedStepsPerFrame)
            {
                // What is still owed is dropped, as a stall's time is.
                Time.Accumulator = Time.FixedDeltaTime > 0 ? Time.Accumulator % Time.FixedDeltaTime : 0;
                break;
            }
            Time.Accumulator -= Time.FixedDeltaTime;
            if (Time.Accumulator < 0) Time.Accumulator = 0;
            FixedStep();
        }
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            RunPhase<FixedUpdateCall>(_fixedUpdaters);
            Physics.Step(Time.FixedDeltaTime);
            Time.FixedTime += Time.FixedDeltaTime;
            Physics.DispatchContacts();
            Routines.ResumeFixed();
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    void InterpolateBodies()
    {
        Enter(FrameStep.InterpolateBodies);
        Physics.Interpolate((float)(Time.Accumulator / Time.FixedDeltaTime));
    }

    void RunStarts()
    {
        Enter(FrameStep.RunStarts);
        Lifecycle.RunStarts();
    }

    void RunUpdates()
    {
        Enter(FrameStep.RunUpdates);
        RunPhase<UpdateCall>(_updaters);
    }

    void ResumeRoutines()
    {
        Enter(FrameStep.ResumeRoutines);
        Routines.ResumeFrame();
    }

    void AdvanceSceneLoads()
    {
        Enter(FrameStep.AdvanceSceneLoads);
        Scenes.Advance();
    }

    void AdvanceTweens()
    {
        Enter(FrameStep.AdvanceTweens);
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    void RunLateUpdates()
    {
        Enter(FrameStep.RunLateUpdates);
        RunPhase<LateUpdateCall>(_lateUpdaters);
    }

    /// <summary>
    /// Calls one phase on its live components in the order they were added. A call may switch
    /// others on or off, or add and destroy them: the pass goes on after the one it called, so one
    /// switched on further along runs this pass and one behind waits for the next. One added during
    /// the pass has not started, so it is not live until next frame.
    /// </summary>
    static void RunPhase<TCall>(ActiveComponents list) where TCall : struct, IPhaseCall
    {
        int i = 0;
        while (i < list.Count)
        {
            var c = list.Items[i];
            if (c.Started && c.IsActiveAndEnabled) TCall.Call(c);
            // The call may have moved the members; find the place after it again.
            i = i < list.Count && list.Items[i] == c ? i + 1 : list.IndexAfter(c.Order);
        }
    }

    interface IPhaseCall { static abstract void Call(Component c); }
    struct FixedUpdateCall : IPhaseCall { public static void Call(Component c) => c.FixedUpdate(); }
    struct UpdateCall : IPhaseCall { public static void Call(Component c) => c.Update(); }
    struct LateUpdateCall : IPhaseCall { public static void Call(Component c) => c.LateUpdate(); }

    void PlaceCameras()
    {
        Enter(FrameStep.PlaceCameras);
        Graphics.AfterLateUpdate();
    }

    void Render()
    {
        Enter(FrameStep.Render);
        Renderer?.Render(this);
    }

    void EndFrame()
    {
        Enter(FrameStep.EndFrame);
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
    }
}
