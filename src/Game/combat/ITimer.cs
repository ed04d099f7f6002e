/// <summary>A passive count-up timer: its owner calls <see cref="UpdateCount"/> once per frame.</summary>
public interface ITimer
{
    /// <summary>Target time in seconds.</summary>
    float Time { get; set; }

    /// <summary>Seconds counted so far.</summary>
    float ElapsedTime { get; set; }

    bool IsRunning { get; set; }

    void StartCount();
    void StopCount();
    void ResetCount();
    void UpdateCount();

    /// <summary>A fraction, 1 at the target time.</summary>
    float GetCompletedPercentage() => ElapsedTime / Time;
}
