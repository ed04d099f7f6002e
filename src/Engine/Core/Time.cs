namespace Engine;

/// <summary>Time values of the running frame. During physics steps DeltaTime is the fixed step.</summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>A long stall must not become one giant step or a burst of physics steps.</summary>
    public const float MaxFrameTime = 1f / 3f;

    float _frameDelta;
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float UnscaledDeltaTime { get; internal set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float TimeSinceStart { get; internal set; }
    public float UnscaledTimeSinceStart { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;

    internal void BeginFrame(float rawDelta)
    {
        float unscaled = Math.Clamp(rawDelta, 0f, MaxFrameTime);
        UnscaledDeltaTime = unscaled;
        _frameDelta = unscaled * TimeScale;
        TimeSinceStart += _frameDelta;
        UnscaledTimeSinceStart += unscaled;
        Accumulator += _frameDelta;
        FrameCount++;
    }
}
