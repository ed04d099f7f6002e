/// <summary>
/// One interval shared by several owners. The elapsed time lives in a shared variable so a display
/// can read it; the multiplier scales the whole interval since it began. It notifies every
/// executor in registration order and starts the next interval by itself.
/// </summary>
public class SharedTimer : ITimer
{
    public FloatVariable elapsedTimeVariable;
    public float Time { get; set; }
    public bool IsRunning { get; set; }
    /// <summary>Game time, in scaled seconds since start, at which the current interval began.</summary>
    public float startTime;
    readonly FloatVariable _timeMultiplier;
    readonly List<IActionExecutor<float>> _actionExecutor = new();
    readonly Engine.Time _clock;

    public SharedTimer(Engine.Time clock, float time, FloatVariable elapsedTimeVariable, FloatVariable timeMultiplier)
    {
        _clock = clock;
        Time = time;
        this.elapsedTimeVariable = elapsedTimeVariable;
        _timeMultiplier = timeMultiplier;
        startTime = clock.TimeSinceStart;
    }

    public float ElapsedTime
    {
        get => elapsedTimeVariable.Value;
        set => elapsedTimeVariable.Value = value;
    }

    public void SetTimer(float time) => Time = time;

    public void AddActionExecutor(IActionExecutor<float> actionExecutor)
    {
        if (!_actionExecutor.Contains(actionExecutor)) _actionExecutor.Add(actionExecutor);
    }

    internal void RemoveActionExecutor(IActionExecutor<float> actionExecutor) => _actionExecutor.Remove(actionExecutor);

    // The flag is kept for owners that read it; counting does not depend on it.
    public void StartCount() => IsRunning = true;

    public void StopCount() => IsRunning = false;

    public void ResetCount() => startTime = _clock.TimeSinceStart;

    public void UpdateCount()
    {
        float now = _clock.TimeSinceStart;
        elapsedTimeVariable.Value = (now - startTime) * _timeMultiplier.Value;
        if (Time <= elapsedTimeVariable.Value)
        {
            // Changing the executors from inside a notification is an error and throws here.
            foreach (var executor in _actionExecutor) executor.ExecuteAction(elapsedTimeVariable.Value);
            startTime = now;
        }
    }
}
