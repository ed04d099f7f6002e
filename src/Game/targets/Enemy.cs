using System.Numerics;
using Engine;

/// <summary>Something standing on the road that shots bring down.</summary>
public abstract class Enemy : Component
{
    public float hp;
    public GenericDamageable damageable = null!;
    public Transform resourceCollectibleSpawnPoint = null!;

    public virtual void TakeDamage(float damage, Vector3 hitPoint)
    {
        hp -= damage;
        if (hp <= 0f) Die(damage);
    }

    public abstract void Die(float damage);
}
