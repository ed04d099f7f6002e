using Engine;
using Engine.Rendering;

/// <summary>
/// Bursts of coloured sparks set off one after another: an era's finish and the arena's last
/// moment are celebrated. The bursts are made with their object and played again, so a show
/// allocates nothing.
/// </summary>
public class Fireworks : Component
{
    public ParticleSystem[] bursts = [];
    /// <summary>Seconds between one burst and the next.</summary>
    public float interval = 0.25f;

    int _next = -1;
    float _wait;

    public bool IsPlaying => _next >= 0;
    /// <summary>Shows set off so far, for whoever wants to know the moment was marked.</summary>
    public int Shows { get; private set; }

    public void Play()
    {
        if (bursts.Length == 0) return;
        _next = 0;
        _wait = 0f;
        Shows++;
    }

    protected override void LateUpdate()
    {
        if (_next < 0) return;
        // Slowed with the other effects in a slow-motion beat; the show's own draws decide nothing.
        _wait -= Time.DeltaTime * Runtime.Graphics.EffectsSpeed;
        if (_wait > 0f) return;
        bursts[_next].Play();
        _wait = interval;
        if (++_next >= bursts.Length) _next = -1;
    }
}
