using System.Numerics;
using Engine;

/// <summary>
/// The arena's last moment, when the last tower has fallen and the runner stands: confetti goes up
/// over the road where it stopped, and what is seen slows for a beat (the falling towers' bursts,
/// the confetti, the camera's swing to the final view) before it runs at speed again. Only the
/// effects slow: game time runs on, so the win panel comes on the frame it always did and the
/// level plays out the same. Reduced motion leaves the beat out. Bound after the arena's own
/// handler of the game-end event, so it plays only when that counted an arena score.
/// </summary>
public class ArenaFinale : Component
{
    public GameEnd arena = null!;
    public Fireworks? confetti;
    /// <summary>The effects' speed at the slowest.</summary>
    public float slowSpeed = 0.25f;
    /// <summary>Real seconds held at the slowest, then real seconds back up to full speed.</summary>
    public float holdSeconds = 0.45f, recoverSeconds = 0.55f;

    bool _played;
    // Real time into the beat; below zero when none plays.
    float _beat = -1f;

    public bool IsSlowing => _beat >= 0f;

    static bool ReducedMotion(Runtime runtime) => runtime.Graphics.VirtualCameras.ShakeScale <= 0f;

    public void OnGameEnd()
    {
        if (_played || !arena.isGameEnd || confetti == null) return;
        _played = true;
        // Over the road where the runner stands, a little ahead.
        if (arena.Player is { } runner)
            confetti.Transform.Position = new Vector3(arena.Transform.Position.X, runner.Position.Y, runner.Position.Z + 2f);
        confetti.Play();
        if (ReducedMotion(Runtime) || !(holdSeconds + recoverSeconds > 0f)) return;
        _beat = 0f;
        Runtime.Graphics.EffectsSpeed = slowSpeed;
    }

    protected override void LateUpdate()
    {
        if (_beat < 0f) return;
        // Real time: a paused or slowed game does not stretch the beat past the win panel.
        _beat += Time.UnscaledDeltaTime;
        Runtime.Graphics.EffectsSpeed = SpeedAt(_beat);
        if (_beat >= holdSeconds + recoverSeconds) EndBeat();
    }

    /// <summary>The effects' speed a real time into the beat: held low, then eased back up to 1.</summary>
    public float SpeedAt(float seconds)
    {
        if (seconds <= holdSeconds) return slowSpeed;
        if (!(recoverSeconds > 0f) || seconds >= holdSeconds + recoverSeconds) return 1f;
        float t = (seconds - holdSeconds) / recoverSeconds;
        return slowSpeed + (1f - slowSpeed) * t * t * (3f - 2f * t);
    }

    // The speed is the whole runtime's: a level left mid-beat must not leave the next one slowed.
    protected override void OnDisable() => EndBeat();

    protected override void OnDestroy() => EndBeat();

    void EndBeat()
    {
        if (_beat < 0f) return;
        _beat = -1f;
        Runtime.Graphics.EffectsSpeed = 1f;
    }
}
