/// <summary>Counts plain frame time while running and calls its executor on every update once the time is up.</summary>
public class InfiniteTimer : ITimer
{
    public float Time { get; set; }
    public float ElapsedTime { get; set; }
    public bool IsRunning { get; set; }
    readonly IActionExecutor<float> _actionExecutor;
    readonly Engine.Time _clock;

    public InfiniteTimer(Engine.Time clock, float time, IActionExecutor<float> actionExecutor)
    {
        _clock = clock;
        Time = time;
        _actionExecutor = actionExecutor;
    }

    public bool IsTimeUp() => Time <= ElapsedTime;

    public void StartCount() => IsRunning = true;

    public void StopCount() => IsRunning = false;

    public void ResetCount() => ElapsedTime = 0f;

    public void UpdateCount()
    {
        if (!IsRunning) return;
        ElapsedTime += _clock.DeltaTime;
        if (Time <= ElapsedTime) _actionExecutor.ExecuteAction(Time);
    }
}
