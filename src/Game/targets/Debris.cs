using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Pooling;
using Engine.Rendering;

/// <summary>
/// The pieces of a broken target: chunks in its colour thrown up and out from where it stood,
/// tumbling, bouncing once off the road and shrinking away, then back to the pool. No physics
/// bodies, and its own fixed generator seeded from where it breaks, so a break looks the same every
/// time and leaves the run's random numbers alone. Every piece is made with the object; a throw only
/// moves them.
/// </summary>
public class Debris : Component, IPoolListener
{
    public Transform[] pieces = [];
    public MeshRenderer[] renderers = [];
    /// <summary>Seconds a throw lasts; the pieces shrink away over its last third.</summary>
    public float lifetime = 1.1f;
    public float gravity = 22f;
    public float speed = 6f;

    Vector3[] _velocity = [];
    Vector3[] _spin = [];
    Vector3[] _size = [];
    float _age;
    float _ground;
    bool _flying;

    public bool IsFlying => _flying;

    protected override void OnCreate()
    {
        _velocity = new Vector3[pieces.Length];
        _spin = new Vector3[pieces.Length];
        _size = new Vector3[pieces.Length];
        for (int i = 0; i < renderers.Length; i++) renderers[i].ReserveColors(1);
    }

    /// <summary>
    /// Throws the pieces out of a box of <paramref name="size"/> standing on the spot, in
    /// <paramref name="color"/>; the road lies at the spot's height.
    /// </summary>
    public void Throw(Vector3 size, Color color)
    {
        var origin = Transform.Position;
        uint seed = unchecked((uint)(int)MathF.Round(origin.X * 131f) * 2654435761u ^ (uint)(int)MathF.Round(origin.Z * 17f) * 40503u ^ 0x9E3779B9u);
        _ground = 0f;
        _age = 0f;
        _flying = true;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var start = new Vector3((Next(ref seed) - 0.5f) * size.X, Next(ref seed) * size.Y, (Next(ref seed) - 0.5f) * size.Z);
            p.LocalPosition = start;
            p.LocalRotation = Quaternion.CreateFromYawPitchRoll(Next(ref seed) * 6.283f, Next(ref seed) * 6.283f, 0f);
            float edge = MathF.Min(size.X, size.Z) * (0.16f + Next(ref seed) * 0.14f);
            _size[i] = new Vector3(edge, edge * (0.6f + Next(ref seed) * 0.5f), edge);
            p.LocalScale = _size[i];
            var outward = new Vector3(start.X, 0f, start.Z);
            if (outward.LengthSquared() < 1e-4f) outward = new Vector3(Next(ref seed) - 0.5f, 0f, Next(ref seed) - 0.5f);
            outward = Vector3.Normalize(outward + new Vector3(0f, 0f, -0.2f));
            float s = speed * (0.55f + Next(ref seed) * 0.6f);
            _velocity[i] = outward * s + new Vector3(0f, speed * (0.6f + Next(ref seed) * 0.7f), 0f);
            _spin[i] = new Vector3(Next(ref seed) - 0.5f, Next(ref seed) - 0.5f, Next(ref seed) - 0.5f) * 14f;
            // Some chunks lighter, some darker: broken stone is not one flat colour.
            float shade = 0.75f + Next(ref seed) * 0.35f;
            renderers[i].SetColor(MeshRenderer.BaseColorProperty, new Color(MathF.Min(1f, color.R * shade), MathF.Min(1f, color.G * shade), MathF.Min(1f, color.B * shade), 1f));
        }
    }

    protected override void Update()
    {
        if (!_flying) return;
        float dt = Time.DeltaTime;
        _age += dt;
        float fade = Math.Clamp((lifetime - _age) / (lifetime / 3f), 0f, 1f);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var v = _velocity[i];
            v.Y -= gravity * dt;
            var at = p.LocalPosition + v * dt;
            float half = _size[i].Y * 0.5f;
            if (at.Y < _ground + half && v.Y < 0f)
            {
                // One low bounce, and the road's grip takes most of the slide.
                at.Y = _ground + half;
                v = new Vector3(v.X * 0.45f, -v.Y * 0.3f, v.Z * 0.45f);
                _spin[i] *= 0.5f;
            }
            _velocity[i] = v;
            p.LocalPosition = at;
            var s = _spin[i] * dt;
            p.LocalRotation = Quaternion.CreateFromYawPitchRoll(s.Y, s.X, s.Z) * p.LocalRotation;
            p.LocalScale = _size[i] * fade;
        }
        if (_age >= lifetime)
        {
            _flying = false;
            if (Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
        }
    }

    void IPoolListener.OnSpawned() { }

    // Back in the pool: nothing of this throw is left for the next.
    void IPoolListener.OnDespawned()
    {
        _flying = false;
        _age = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].LocalPosition = Vector3.Zero;
            pieces[i].LocalRotation = Quaternion.Identity;
            pieces[i].LocalScale = Vector3.One;
            renderers[i].ClearAllColors();
        }
    }

    /// <summary>A small fixed generator: 0 to 1, the same on every machine.</summary>
    static float Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}
