namespace Engine.Audio;

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>
/// The device's impact feedback. A desktop has no motor, so each impact is an event that the camera
/// turns into a short nudge; the count and time of the last one are kept for whoever checks.
/// </summary>
public sealed class Haptics
{
    readonly Runtime _runtime;

    internal Haptics(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised on every impact, inside the call that plays it.</summary>
    public event Action<HapticImpact>? Played;

    public int Count { get; private set; }
    public HapticImpact LastImpact { get; private set; }
    /// <summary>Unscaled seconds since start of the last impact; negative before the first.</summary>
    public float LastTime { get; private set; } = -1f;
    public int LastFrame { get; private set; } = -1;

    public void LightImpact() => Play(HapticImpact.Light);

    public void Play(HapticImpact impact)
    {
        Count++;
        LastImpact = impact;
        LastTime = _runtime.Time.UnscaledTimeSinceStart;
        LastFrame = _runtime.Time.FrameCount;
        Played?.Invoke(impact);
    }
}
