using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Flies small images from its own element to <see cref="Target"/>: <see cref="Play"/> launches
/// <see cref="ParticleCount"/> of them, one after another over <see cref="EmitDuration"/>; each
/// bursts out to a random point within <see cref="Spread"/> of the start and curves on to the
/// target, arriving <see cref="Duration"/> seconds after its launch. Each arrival raises
/// <see cref="OnParticleArrived"/>; the arrival that leaves none in flight then raises
/// <see cref="OnLastParticleArrived"/>. Particles are drawn on top of their canvas. They live in a
/// pool inside the emitter, which only grows when more fly at once than ever before.
/// </summary>
public sealed class UIParticleEmitter : Component
{
    struct Particle
    {
        public bool Alive;
        public float Delay;
        public float Age;
        public Vector2 Offset;
    }

    Particle[] _particles = new Particle[15];
    int _inFlight;
    bool _lastPending;
    int _stops;

    /// <summary>Where the particles go; with none they end at their burst points.</summary>
    public UIRect? Target { get; set; }

    /// <summary>How many particles a play launches; room for one volley is made when it is set.</summary>
    public int ParticleCount
    {
        get => _particleCount;
        set
        {
            _particleCount = value;
            // Made with the emitter, not by its first play (or its panel's first opening) mid-level.
            EnsureCapacity(value);
        }
    }
    int _particleCount = 15;

    /// <summary>Seconds from a particle's launch to its arrival.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds over which the launches are spread.</summary>
    public float EmitDuration { get; set; } = 0.3f;

    /// <summary>Radius of the burst around the start, in reference units.</summary>
    public float Spread { get; set; } = 150f;

    public Sprite? ParticleSprite { get; set; }

    /// <summary>Particle size in reference units.</summary>
    public Vector2 ParticleSize { get; set; } = new(64f, 64f);

    public Color ParticleColor { get; set; } = Color.White;

    public EventSlot OnParticleArrived { get; } = new();

    public EventSlot OnLastParticleArrived { get; } = new();

    public int ParticlesInFlight => _inFlight;

    public UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    bool HasTarget => Target != null && !Target.IsDestroyed;

    /// <summary>Launches a volley; one already flying goes on, and the last event waits for both.</summary>
    public void Play()
    {
        int n = Math.Max(0, ParticleCount);
        if (n == 0)
        {
            // Nothing to fly: the volley is over at once, told from the next update like any other.
            if (_inFlight == 0) _lastPending = true;
            return;
        }
        EnsureCapacity(_inFlight + n);
        float step = n > 1 ? MathF.Max(0f, EmitDuration) / (n - 1) : 0f;
        int launched = 0;
        for (int i = 0; i < _particles.Length && launched < n; i++)
        {
            ref var p = ref _particles[i];
            if (p.Alive) continue;
            p.Alive = true;
            p.Age = 0f;
            p.Delay = step * launched;
            p.Offset = Random.InsideUnitCircle * Spread;
            launched++;
        }
        _inFlight += launched;
    }

    /// <summary>Drops every particle in flight without raising events.</summary>
    public void Stop()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
        _inFlight = 0;
        _lastPending = false;
        _stops++;
    }

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void Update()
    {
        if (_lastPending)
        {
            _lastPending = false;
            OnLastParticleArrived.Invoke();
        }
        float dt = Time.DeltaTime;
        float duration = MathF.Max(0f, Duration);
        for (int i = 0; i < _particles.Length; i++)
        {
            // Re-read the slot each time: a handler may play again and grow the pool.
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age < p.Delay + duration) continue;
            p.Alive = false;
            _inFlight--;
            int stops = _stops;
            OnParticleArrived.Invoke();
            if (_inFlight == 0 && stops == _stops) OnLastParticleArrived.Invoke();
        }
    }

    void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        var grown = new Particle[Math.Max(needed, _particles.Length * 2)];
        Array.Copy(_particles, grown, _particles.Length);
        _particles = grown;
    }

    /// <summary>Where particle <paramref name="index"/> is drawn now, in pixels; false when it is not shown.</summary>
    internal bool TryGetParticle(int index, float canvasScale, Vector2 start, Vector2 end, out Vector2 position)
    {
        position = default;
        ref var p = ref _particles[index];
        if (!p.Alive || p.Age < p.Delay) return false;
        float t = Duration > 0f ? Math.Clamp((p.Age - p.Delay) / Duration, 0f, 1f) : 1f;
        float u = t * t * (3f - 2f * t);
        var burst = start + p.Offset * canvasScale;
        // A quadratic curve: out towards the burst point first, then on to the target.
        float a = (1f - u) * (1f - u), b = 2f * (1f - u) * u, c = u * u;
        position = a * start + b * burst + c * (HasTarget ? end : burst);
        return true;
    }

    internal void DrawParticles(UIDrawList list, float canvasScale)
    {
        if (_inFlight == 0 || !IsActiveAndEnabled) return;
        var start = Rect.ScreenCenter;
        var end = HasTarget ? Target!.ScreenCenter : start;
        var size = ParticleSize * canvasScale;
        var color = ParticleColor;
        if (ParticleSprite != null) color *= ParticleSprite.Color;
        if (color.A <= 0f) return;
        for (int i = 0; i < _particles.Length; i++)
        {
            if (!TryGetParticle(i, canvasScale, start, end, out var pos)) continue;
            list.Add(new UIDrawCommand
            {
                Kind = ParticleSprite != null ? UIDrawKind.Sprite : UIDrawKind.Rect,
                Rect = new ScreenRect(pos.X - size.X * 0.5f, pos.Y - size.Y * 0.5f, size.X, size.Y),
                Color = color,
                Sprite = ParticleSprite,
                Fill = 1f,
                FillHorizontal = true,
            });
        }
    }
}
