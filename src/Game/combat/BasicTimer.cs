/// <summary>
/// Counts scaled frame time, times a multiplier, while running; once the target is reached it calls
/// its executor on every running update until someone resets the elapsed time.
/// </summary>
public class BasicTimer : ITimer
{
    public FloatVariable timeMultiplier;
    public float Time { get; set; }
    public float ElapsedTime { get; set; }
    public bool IsRunning { get; set; }
    readonly IActionExecutor<float> _actionExecutor;
    readonly Engine.Time _clock;

    public BasicTimer(Engine.Time clock, float time, IActionExecutor<float> actionExecutor, FloatVariable timeMultiplier)
    {
        _clock = clock;
        Time = time;
        _actionExecutor = actionExecutor;
        this.timeMultiplier = timeMultiplier;
    }

    /// <summary>A timer counting at the plain frame rate, through a private multiplier holding 1.</summary>
    public BasicTimer(Engine.Time clock, float time, IActionExecutor<float> actionExecutor)
        : this(clock, time, actionExecutor, new FloatVariable { Value = 1f })
    {
    }

    public void SetTimer(float time) => Time = time;

    public float GetRatio() => ElapsedTime / Time;

    public void StartCount() => IsRunning = true;

    public void StopCount() => IsRunning = false;

    public void ResetCount() => ElapsedTime = 0f;

    public void UpdateCount()
    {
        if (!IsRunning) return;
        ElapsedTime += _clock.DeltaTime * timeMultiplier.Value;
        // Compared after adding, so a time of 0 or below fires on the first running update.
        if (Time <= ElapsedTime) _actionExecutor.ExecuteAction(ElapsedTime);
    }
}
