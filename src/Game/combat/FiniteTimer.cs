/// <summary>Fires once when its time is reached and stops; <see cref="ResetCount"/> starts it again.</summary>
public class FiniteTimer : ITimer
{
    public float Time { get; set; }
    public float ElapsedTime { get; set; }
    public bool IsRunning { get; set; }
    readonly IActionExecutor<float> _actionExecutor;
    readonly Engine.Time _clock;

    public FiniteTimer(Engine.Time clock, float time, IActionExecutor<float> actionExecutor)
    {
        _clock = clock;
        Time = time;
        _actionExecutor = actionExecutor;
    }

    public void StartCount() => IsRunning = true;

    public void StopCount() => IsRunning = false;

    /// <summary>A restart: counts from 0 and runs.</summary>
    public void ResetCount()
    {
        ElapsedTime = 0f;
        IsRunning = true;
    }

    public void UpdateCount()
    {
        if (!IsRunning) return;
        ElapsedTime += _clock.DeltaTime;
        if (Time <= ElapsedTime)
        {
            // Stopped before the call, so an executor may restart it with ResetCount.
            IsRunning = false;
            _actionExecutor.ExecuteAction(Time);
        }
    }
}
