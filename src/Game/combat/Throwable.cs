using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Tweening;

/// <summary>
/// The weapons' projectile: a pooled body thrown down the road that damages every "Shootable" it
/// touches, pierces or ricochets while it has counts left, falls once it has flown its range along
/// z, and shrinks away a second after it started to fall.
/// </summary>
public class Throwable : Component, IPoolListener
{
    public const float FallTimeBeforeShrink = 1f;
    public const float ShrinkDuration = 0.5f;
    // Ricochets seek targets a little closer than the range, so the next hit lands before the fall.
    public const float RicochetReach = 0.95f;

    public ObjectTemplate? hiteffect;
    public Rigidbody? rb;
    public const float DefaultThrowSpeed = 20f;
    public float throwSpeed = DefaultThrowSpeed;
    public float launchZ;
    public float traveledDistance;
    public float range;
    public float damage;
    public float useGravityTime;
    public int ricochetAmount;
    public int pierceAmount;
    public string targetTag = GameNames.ShootableTag;
    // Room for a flight's bounces up front: the first ricochet must not grow the list mid-volley.
    public List<SceneObject> hitShootables = new(8);
    public CriticalData criticalData;
    public float extraDamage;

    // One search list for every projectile on this thread: each flight used to grow its own on its
    // first ricochet. The search calls no game code, so it is never used twice at once.
    [ThreadStatic] static List<SceneObject>? s_candidates;
    const int CandidateRoom = 64;
    readonly Action _despawnSelf;
    Tween _shrink;
    bool _shrinking;
    bool _bounced;
    Vector3 _bouncePoint;

    public Throwable()
    {
        _despawnSelf = DespawnSelf;
        // Made with the first ball, at a level's build, not at the first ricochet in play.
        s_candidates ??= new List<SceneObject>(CandidateRoom);
    }

    /// <summary>True while the projectile is out of the pool and under gravity.</summary>
    public bool IsFalling => rb != null && rb.UseGravity;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rb == null) return;
        if (!rb.UseGravity)
        {
            // Range counts along the road only; sideways flight does not use it up.
            var position = Transform.Position;
            traveledDistance = MathF.Abs(position.Z - launchZ);
            // A bounce across the road gains no z, so after one the flight also ends when it has
            // gone the range from the bounce; otherwise it would fly on sideways for ever.
            if (range <= traveledDistance || (_bounced && range <= Vector3.Distance(position, _bouncePoint)))
                rb.UseGravity = true;
            return;
        }
        useGravityTime += Time.DeltaTime;
        if (!_shrinking && useGravityTime >= FallTimeBeforeShrink)
        {
            _shrinking = true;
            _shrink = Runtime.Tweens.Scale(Transform, Vector3.Zero, ShrinkDuration).OnComplete(_despawnSelf);
        }
    }

    /// <summary>Throws the projectile along its facing; called right after it leaves the pool.</summary>
    public void Launch(float range, float damage, int ricochet, int pierce, CriticalData criticalData)
    {
        rb ??= GetComponent<Rigidbody>();
        this.range = range;
        this.damage = damage;
        rb!.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;

        launchZ = Transform.Position.Z;
        _bounced = false;
        ricochetAmount = ricochet;
        pierceAmount = pierce;
        this.criticalData = criticalData;

        rb.AddForce(Transform.Forward * throwSpeed, ForceMode.VelocityChange);

        // One roll per flight: every hit of this flight is critical, or none is.
        extraDamage = Random.Value < criticalData.critChance ? criticalData.critMultiplier * damage : 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(targetTag)) return;
        var position = Transform.Position;
        other.GetComponent<GenericDamageable>()?.TakeDamage(damage + extraDamage, position);
        if (hiteffect != null) Runtime.Pool.Spawn(hiteffect, position, Quaternion.Identity);

        if (ricochetAmount > 0)
        {
            ricochetAmount--;
            hitShootables.Add(other.GameObject);
            var next = GetClosestShootableInRange();
            if (next == null)
            {
                // Nothing left to bounce to: the flight ends here, whatever pierce it had left.
                DespawnSelf();
                return;
            }
            var toward = next.Transform.Position - position;
            float length = toward.Length();
            rb!.Velocity = length < 1e-5f ? Vector3.Zero : toward / length * throwSpeed;
            traveledDistance = 0f;
            _bounced = true;
            _bouncePoint = position;
            return;
        }
        if (pierceAmount > 0)
        {
            pierceAmount--;
            return;
        }
        DespawnSelf();
    }

    protected override void OnCollisionEnter(Collision collision) =>
        Log.Write(Engine.Diagnostics.LogLevel.Info, "Collided with ", collision.GameObject.Name.AsMemory());

    /// <summary>The nearest active target within reach that this flight has not bounced off yet.</summary>
    public SceneObject? GetClosestShootableInRange()
    {
        var candidates = s_candidates ??= new List<SceneObject>(CandidateRoom);
        candidates.Clear();
        Runtime.FindAllWithTag(targetTag, candidates);
        var position = Transform.Position;
        float reach = range * RicochetReach;
        SceneObject? closest = null;
        float closestDistance = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            float distance = Vector3.Distance(position, candidate.Transform.Position);
            if (distance >= reach || hitShootables.Contains(candidate)) continue;
            if (distance < closestDistance)
            {
                closest = candidate;
                closestDistance = distance;
            }
        }
        candidates.Clear();
        return closest;
    }

    public void OnSpawned()
    {
        // The weapon launches before the first frame, so the body cannot wait for Start.
        rb ??= GetComponent<Rigidbody>();
        Transform.LocalScale = Vector3.One;
    }

    public void OnDespawned()
    {
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.UseGravity = false;
        }
        traveledDistance = 0f;
        ricochetAmount = 0;
        pierceAmount = 0;
        useGravityTime = 0f;
        hitShootables.Clear();
        _bounced = false;
        // A shrink cut short by a hit belongs to this flight; it must not end the next one.
        _shrink.Kill();
        _shrink = default;
        _shrinking = false;
    }

    void DespawnSelf() => Runtime.Pool.Despawn(GameObject);
}
