using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>
/// What the weapons throw and what a hit leaves behind: a white ball with a short streak, a splash of cubes
/// where it lands, and a short pop. All three live in the object pool.
/// </summary>
public sealed class CombatTemplates
{
    public const float ProjectileRadius = 0.2f;
    // White, so a shot is never mistaken for a coin.
    static readonly Color ShotColor = new(1f, 1f, 1f);
    static readonly Color TrailColor = new(0.85f, 0.93f, 1f, 0.45f);
    static readonly Color SparkColor = new(1f, 0.62f, 0.2f);


    readonly int _projectileLayer;

    public CombatTemplates(Runtime runtime)
    {
        // Balls of one volley fly side by side and one behind another: they must not meet each other.
        _projectileLayer = runtime.Layers.Define(GameNames.ProjectileLayer);
        runtime.Physics.IgnoreLayerCollision(_projectileLayer, _projectileLayer);
        // Hundreds of them may fly at once: they look up what they touch instead of crowding the broad phase.
        runtime.Physics.SetLayerQueryOnly(_projectileLayer);
        HitEffect = new ObjectTemplate("HitEffect", BuildHitEffect);
        Projectile = new ObjectTemplate("Projectile", BuildProjectile);
    }

    /// <summary>The weapons' ball: a white sphere on a trigger with a pale streak behind it, thrown by its <see cref="Throwable"/>.</summary>
    public ObjectTemplate Projectile { get; }
    /// <summary>Eight orange cubes flung up and out, shrinking as they go.</summary>
    public ObjectTemplate HitEffect { get; }

    /// <summary>
    /// Fills the pool, instances created, so volleys make nothing new, not even a ball's body. The
    /// widest volleys of the later levels keep about 56 balls in flight at once.
    /// </summary>
    public void Prewarm(Runtime runtime, int projectiles = 64, int effects = 16)
    {
        runtime.Pool.Prewarm(Projectile, projectiles, created: true);
        runtime.Pool.Prewarm(HitEffect, effects, created: true);
    }

    void BuildProjectile(SceneObject root)
    {
        root.Layer = _projectileLayer;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.UseGravity = false;
            rb.Interpolate = false;
        });
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ProjectileRadius;
            c.IsTrigger = true;
        });
        var ball = root.AddChild("Ball");
        ball.Transform.LocalScale = new Vector3(ProjectileRadius * 2f);
        ball.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Sphere;
            r.Material = new Material("Shot", ShotColor);
            r.CastShadows = false;
        });
        var tail = root.AddChild("Trail");
        tail.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cylinder;
            r.Material = new Material("Trail", TrailColor, transparent: true);
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
        root.AddComponent<ShotTrail>(t =>
        {
            t.tail = tail.Transform;
            t.width = ProjectileRadius * 1.3f;
            t.meshLength = 2f;
        });
        root.AddComponent<Throwable>(t => t.hiteffect = HitEffect);
    }

    void BuildHitEffect(SceneObject root)
    {
        var material = new Material("Spark", SparkColor);
        for (int i = 0; i < 8; i++)
        {
            var piece = root.AddChild("Spark");
            piece.Transform.LocalScale = new Vector3(0.14f);
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Cube;
                r.Material = material;
                r.CastShadows = false;
            });
        }
        var burst = root.AddComponent<HitBurst>(b =>
        {
            b.duration = 0.3f;
            b.spread = 0.9f;
        });
        root.AddComponent<HitVfx>(v => v.fx = burst);
    }
}
