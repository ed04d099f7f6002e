using Engine;
using Engine.Audio;

/// <summary>
/// The sound of money taken: each coin that follows the last within <see cref="streakGap"/>
/// seconds plays a step higher, up to <see cref="maxSteps"/>; a pause starts the climb again. A
/// few sources take turns, so a quick streak rings on instead of cutting its own notes short.
/// </summary>
public class CoinStreakSound : Component
{
    public AudioSource[] voices = [];
    /// <summary>Semitones per coin of the streak.</summary>
    public float step = 1f;
    public int maxSteps = 12;
    public float streakGap = 0.5f;

    int _steps = -1;
    int _next;
    float _last = float.NegativeInfinity;

    /// <summary>Coins in the current streak after the first: 0 for a lone coin.</summary>
    public int Steps => Math.Max(_steps, 0);

    public void Play()
    {
        float now = Time.TimeSinceStart;
        _steps = now - _last <= streakGap ? Math.Min(_steps + 1, maxSteps) : 0;
        _last = now;
        if (voices.Length == 0) return;
        var voice = voices[_next];
        _next = (_next + 1) % voices.Length;
        voice.Pitch = MathF.Pow(2f, _steps * step / 12f);
        voice.Play();
    }
}
