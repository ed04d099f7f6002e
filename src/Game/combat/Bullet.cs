using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Pooling;

/// <summary>
/// A straight-flying shot that damages whatever its ray touches on every physics step; it never
/// stops or returns itself, whatever <see cref="onHit"/> is wired to decides that.
/// </summary>
public class Bullet : Component, IPoolable, IMovable, IRaycaster, IPoolListener
{
    public EventSlot onHit = new();
    public float Damage;
    public float RaycastDistance { get; set; }
    public float Speed { get; set; }
    public string PoolTag { get; set; } = "";
    // Kept with the bullet's settings; nothing limits the flight by it.
    public float _range;
    public float _distanceTraveled;

    public float DistanceTraveled => _distanceTraveled;

    protected override void Update() => Move(Transform.Forward, Speed);

    protected override void FixedUpdate()
    {
        if (Raycast()) onHit.Invoke();
    }

    public void Move(Vector3 direction, float speed)
    {
        float length = direction.Length();
        direction = length < 1e-5f ? Vector3.Zero : direction / length;
        Transform.Position += direction * Time.DeltaTime * speed;
        _distanceTraveled += Time.DeltaTime * speed;
    }

    public bool Raycast()
    {
        if (!Runtime.Physics.Raycast(Transform.Position, Transform.Forward, RaycastDistance, out var hit,
                PhysicsWorld.DefaultRaycastLayers))
            return false;
        hit.Collider.GetComponent<GenericDamageable>()?.TakeDamage(Damage);
        return true;
    }

    public void Spawn() => _distanceTraveled = 0f;

    public void DeSpawn() { }

    // The engine's pool tells the bullet through its own hook; the bullet's reset points answer it.
    void IPoolListener.OnSpawned() => Spawn();
    void IPoolListener.OnDespawned() => DeSpawn();
}
