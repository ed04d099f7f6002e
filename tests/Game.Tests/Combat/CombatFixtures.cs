using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

/// <summary>Small templates and targets for scenes that shoot.</summary>
static class CombatFixtures
{
    /// <summary>A projectile: a small dynamic body with a trigger sphere and a throwable.</summary>
    public static ObjectTemplate Projectile(ObjectTemplate? hitEffect = null, bool solid = false) => new("Shot", root =>
    {
        root.AddComponent<Rigidbody>(rb => rb.UseGravity = false);
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.2f;
            c.IsTrigger = !solid;
        });
        root.AddComponent<Throwable>(t => t.hiteffect = hitEffect);
    });

    /// <summary>A hit effect of four pieces that plays for <paramref name="duration"/> seconds.</summary>
    public static ObjectTemplate HitEffect(float duration = 0.2f) => new("Hit", root =>
    {
        for (int i = 0; i < 4; i++) root.AddChild("Piece").Transform.LocalScale = new Vector3(0.1f);
        var burst = root.AddComponent<HitBurst>(b => b.duration = duration);
        root.AddComponent<HitVfx>(v => v.fx = burst);
    });

    /// <summary>A "Shootable" cube with a damageable that notes each hit's damage.</summary>
    public static Target Target(TestHost t, string name, Vector3 position, float hp = 100f, float size = 1f)
    {
        var obj = t.Runtime.CreateObject(name);
        obj.Tag = "Shootable";
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        var damageable = obj.AddComponent<GenericDamageable>();
        damageable.Hp = hp;
        var target = new Target(obj, damageable);
        damageable.onTakeDamageWithAmount.Bind(target.Hits.Add);
        return target;
    }

    /// <summary>Takes a projectile from the pool and throws it, as a weapon does.</summary>
    public static Throwable Throw(TestHost t, ObjectTemplate template, Vector3 position, float range = 30f,
        float damage = 1f, int ricochet = 0, int pierce = 0, int critical = 0, float headingDegrees = 0f)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
        var shot = t.Runtime.Pool.Spawn(template, position, rotation).GetComponent<Throwable>()!;
        shot.Launch(range, damage, ricochet, pierce, new CriticalData { lvl = critical });
        return shot;
    }

    public static bool IsOut(TestHost t, Component c) => t.Runtime.Pool.IsSpawned(c.GameObject);
}

sealed record Target(SceneObject Object, GenericDamageable Damageable)
{
    public List<float> Hits { get; } = new();
    public string Name => Object.Name;
}
