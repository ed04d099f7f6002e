using System.Numerics;
using Engine;

/// <summary>
/// The one way shots hurt things: subtracts damage from <see cref="Hp"/> and announces each hit and
/// each death through event slots that the object's other components are wired to.
/// </summary>
public class GenericDamageable : Component, IDamageable
{
    public EventSlot onDeath = new();
    public EventSlot onTakeDamage = new();
    public EventSlot<float, Vector3> onTakeDamageWithPoint = new();
    public EventSlot<float> onTakeDamageWithAmount = new();
    public EventSlot<Vector3> onHit = new();
    /// <summary>The hit sound (or any pooled effect) spawned where a shot lands.</summary>
    public ObjectTemplate? sfx;
    /// <summary>
    /// The upgrade that makes shots hit this harder (the gun, on blocks and towers), and the damage
    /// one unit of its effect adds to every shot that lands.
    /// </summary>
    public IncrementalVariable? punchUpgrade;
    public float punchPerEffect = PunchPerGunPoint;

    /// <summary>A gun purchase is ten collection points, so a whole point of damage: whole damage keeps the labels' texts cached.</summary>
    public const float PunchPerGunPoint = 0.1f;

    /// <summary>What the upgrade adds to each shot that lands here.</summary>
    public float Punch => punchUpgrade == null ? 0f : punchUpgrade.GetEffect() * punchPerEffect;

    public virtual float Hp { get; set; }
    public virtual bool IsAlive { get; set; } = true;

    public virtual void TakeDamage(float damage)
    {
        if (!IsAlive) return;
        Hp -= damage;
        onTakeDamage.Invoke();
        onTakeDamageWithAmount.Invoke(damage);
        // Not clamped and not latched: every counted hit at or below zero is a death again, until a
        // listener ends the object's life.
        if (Hp <= 0f) onDeath.Invoke();
    }

    /// <summary>What projectiles call: a dead target still shows and sounds the hit.</summary>
    public void TakeDamage(float damage, Vector3 hitPoint)
    {
        if (damage > 0f) damage += Punch;
        TakeDamage(damage);
        onHit.Invoke(hitPoint);
        onTakeDamageWithPoint.Invoke(damage, hitPoint);
        if (sfx != null) Runtime.Pool.Spawn(sfx, hitPoint, Quaternion.Identity);
        Runtime.Haptics.LightImpact();
    }

    public virtual void Die() => onDeath.Invoke();

    /// <summary>
    /// Binds a handler that counts whole hit points (blocks, towers) to every counted hit: the shot's
    /// damage rounded to the nearest whole number, and at least 1 for any positive hit, so that a
    /// weak shot still chips a block instead of doing nothing.
    /// </summary>
    public void BindWholeDamage(Action<int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        onTakeDamageWithAmount.Bind(damage => handler(WholeDamage(damage)));
    }

    /// <summary>The whole-number damage of a shot; see <see cref="BindWholeDamage"/>.</summary>
    public static int WholeDamage(float damage)
    {
        if (float.IsNaN(damage)) return 0;
        float rounded = MathF.Round(damage, MidpointRounding.AwayFromZero);
        if (damage > 0f && rounded < 1f) return 1;
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }
}
