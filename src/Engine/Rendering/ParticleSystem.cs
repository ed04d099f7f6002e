using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Where live particles are kept: moving with the system's object, or left in the world.</summary>
public enum ParticleSpace { Local, World }

/// <summary>How particles are drawn: flat dots that face the camera, or small lit cubes.</summary>
public enum ParticleShape { Billboard, Cube }

/// <summary>A value drawn evenly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    internal float Pick(RandomSource random) => Min == Max ? Min : Min + (Max - Min) * random.Value;
}

/// <summary>One particle as drawn this frame, in world space.</summary>
internal struct DrawnParticle
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits and moves small particles: a burst of <see cref="BurstCount"/> at the start of each cycle
/// of <see cref="Duration"/> seconds and <see cref="EmissionRate"/> a second through it, each living
/// <see cref="StartLifetime"/> seconds, leaving along the object's +z within a cone of
/// <see cref="SpreadAngle"/> degrees, pulled by the physics gravity times
/// <see cref="GravityModifier"/>. Particles live in a fixed array of <see cref="MaxParticles"/>
/// (emission beyond it is dropped), so a running system allocates nothing. It advances in the
/// per-frame phase while its object is active.
///
/// <see cref="IsPlaying"/> stays true after emission ends until the last particle has died, so a
/// pooled effect can go back once it reads false.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    Particle[] _particles = [];
    int _count;
    float _time;
    float _emitDebt;
    bool _playing;
    bool _emitting;
    bool _paused;
    bool _burstDone;
    bool _created;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Starts a new cycle (and its burst) each time one ends.</summary>
    public bool Loop { get; set; }
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }
    /// <summary>Particles a second through the cycle.</summary>
    public float EmissionRate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 100;

    public ParticleRange StartLifetime { get; set; } = 1f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Size at death as a share of the start size; the size changes evenly over life.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Share of the physics gravity that pulls particles (0 floats, 1 falls like a body).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Half-angle in degrees of the cone around +z that particles leave in; 180 is every way.</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere inside a ball this big around the emission position.</summary>
    public float EmitterRadius { get; set; }
    /// <summary>Where particles start, in the object's local space.</summary>
    public Vector3 EmitterPosition { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public ParticleShape Shape { get; set; } = ParticleShape.Billboard;
    /// <summary>Plays each time the system is enabled (an object taken from a pool, a scene loaded).</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>
    /// The generator the particles draw from; the runtime's shared one when null. A show that must
    /// not move the game's own draws (and so what a replay decides) gives one of its own.
    /// </summary>
    public Engine.Mathematics.RandomSource? Randomness { get; set; }

    public int ParticleCount => _count;
    /// <summary>Not paused, and either emitting or still showing particles.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _emitting && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    // The particle array is made with the system (with its level, or its pooled object), not at the
    // first burst in the middle of play.
    // The window draws cube particles instanced, and keeps room for every particle made the same way.
    protected internal override void OnCreate()
    {
        _created = true;
        EnsureCapacity();
    }

    protected internal override void OnDestroy()
    {
        if (_created) Runtime.Graphics.ParticlesMade(-_particles.Length);
        _created = false;
    }

    protected internal override void OnEnable()
    {
        Runtime.Graphics.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Runtime.Graphics.Unregister(this);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime * Runtime.Graphics.EffectsSpeed;
        if (!_paused && dt > 0f) Step(dt);
    }

    /// <summary>
    /// Starts a cycle from time 0 with its burst, or resumes a paused system. A system still
    /// emitting carries on as it is. Particles already out live on.
    /// </summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            _playing = _emitting || _count > 0;
            if (!_playing) StartCycle();
        }
        else if (!_emitting)
        {
            StartCycle();
        }
        EmitDueBurst();
    }

    /// <summary>Stops emitting; the particles out live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        _playing = _count > 0;
    }

    /// <summary>Freezes particles and emission where they are, until <see cref="Play"/>.</summary>
    public void Pause() => _paused = true;

    /// <summary>Removes every particle at once; emission goes on if it was running.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        Spawn(count);
        if (!_paused) _playing = true;
    }

    /// <summary>
    /// Runs the system ahead by <paramref name="seconds"/> at once, as if it had been playing, and
    /// leaves it paused there. With <paramref name="restart"/> it first goes back to time 0 with no
    /// particles: <c>Simulate(0)</c> rewinds, and a following <see cref="Play"/> starts afresh.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            _count = 0;
            StartCycle();
        }
        else if (!_emitting && _count == 0)
        {
            StartCycle();
        }
        _paused = false;
        if (seconds > 0f)
        {
            EmitDueBurst();
            // Steps no longer than a frame, so bursts, rates and gravity come out as in play.
            const float maxStep = 1f / 30f;
            while (seconds > 0f)
            {
                float step = MathF.Min(seconds, maxStep);
                Step(step);
                seconds -= step;
            }
        }
        _paused = true;
    }

    // ---- simulation --------------------------------------------------------------------------

    void StartCycle()
    {
        _time = 0f;
        _emitDebt = 0f;
        _burstDone = false;
        _emitting = true;
        _playing = true;
    }

    void EmitDueBurst()
    {
        if (_paused || !_emitting || _burstDone) return;
        _burstDone = true;
        if (BurstCount > 0) Spawn(BurstCount);
    }

    void Step(float dt)
    {
        // Most systems stand idle between bursts: nothing to move, nothing to emit.
        if (!_emitting && _count == 0)
        {
            _playing = false;
            return;
        }
        var gravity = Runtime.Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        var dv = gravity * dt;

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
        }

        if (_emitting)
        {
            float before = _time;
            _time += dt;
            float span = Loop ? dt : MathF.Max(0f, MathF.Min(_time, Duration) - before);
            _emitDebt += MathF.Max(0f, EmissionRate) * span;
            // The slack keeps 20 a second at 0.1 s frames from coming out as 1.9999999 a frame.
            if (_emitDebt + 1e-4f >= 1f)
            {
                int n = (int)(_emitDebt + 1e-4f);
                _emitDebt -= n;
                Spawn(n);
            }
            if (_time >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    while (_time >= Duration) _time -= Duration;
                    _burstDone = false;
                    EmitDueBurst();
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        if (!_emitting && _count == 0) _playing = false;
    }

    void EnsureCapacity()
    {
        if (_particles.Length == Math.Max(0, MaxParticles)) return;
        var grown = new Particle[Math.Max(0, MaxParticles)];
        if (_created) Runtime.Graphics.ParticlesMade(grown.Length - _particles.Length);
        _count = Math.Min(_count, grown.Length);
        Array.Copy(_particles, grown, _count);
        _particles = grown;
    }

    void Spawn(int count)
    {
        EnsureCapacity();
        count = Math.Min(count, _particles.Length - _count);
        if (count <= 0) return;

        var random = Randomness ?? Random;
        bool world = SimulationSpace == ParticleSpace.World;
        var toWorld = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var turn = world ? Transform.Rotation : Quaternion.Identity;
        float cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * Euler.Deg2Rad);

        for (int k = 0; k < count; k++)
        {
            var start = EmitterPosition;
            if (EmitterRadius > 0f) start += random.InsideUnitSphere * EmitterRadius;
            var direction = ConeDirection(random, cosSpread);
            float speed = StartSpeed.Pick(random);
            ref var p = ref _particles[_count++];
            p.Position = world ? Vector3.Transform(start, toWorld) : start;
            p.Velocity = Vector3.Transform(direction, turn) * speed;
            p.Rotation = Shape == ParticleShape.Cube ? random.Rotation : Quaternion.Identity;
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(random));
            p.Size = MathF.Max(0f, StartSize.Pick(random));
        }
    }

    /// <summary>A unit vector around +z, even over the cap of the cone.</summary>
    static Vector3 ConeDirection(RandomSource random, float cosSpread)
    {
        float z = 1f - random.Value * (1f - cosSpread);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = random.Value * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Particle <paramref name="index"/> (below <see cref="ParticleCount"/>) as it is drawn now.</summary>
    internal DrawnParticle Drawn(int index, in Matrix4x4 toWorld, in Quaternion turn)
    {
        ref var p = ref _particles[index];
        float life = p.Age / p.Lifetime;
        var color = StartColor;
        if (ColorOverLifetime != null) color *= ColorOverLifetime.Evaluate(life);
        return new DrawnParticle
        {
            Position = Vector3.Transform(p.Position, toWorld),
            Rotation = turn * p.Rotation,
            Size = p.Size * (1f + (EndSizeFactor - 1f) * life),
            Color = color,
        };
    }

    /// <summary>What takes stored particle positions to the world.</summary>
    internal Matrix4x4 DrawMatrix => SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    internal Quaternion DrawRotation => SimulationSpace == ParticleSpace.World ? Quaternion.Identity : Transform.Rotation;
}
