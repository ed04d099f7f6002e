namespace Engine;

/// <summary>The steps of one frame, named as <see cref="Runtime.Tick"/> runs them.</summary>
internal enum FrameStep
{
    StartClock,
    PressButtons,
    RunFixedSteps,
    InterpolateBodies,
    RunStarts,
    RunUpdates,
    ResumeRoutines,
    AdvanceSceneLoads,
    AdvanceTweens,
    RunLateUpdates,
    PlaceCameras,
    Render,
    EndFrame,
}
