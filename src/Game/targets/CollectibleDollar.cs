using System.Numerics;
using Engine;
using Engine.Pooling;

/// <summary>A pooled dollar: every time the pool hands it out it bursts upwards, tumbling.</summary>
public class CollectibleDollar : Component, IPoolListener
{
    public const string DollarTag = "Dollar";

    public Rigidbody rb = null!;

    public void OnSpawned()
    {
        rb ??= GetComponent<Rigidbody>()!;
        var v = Random.InsideUnitSphere;
        // Up is always positive, so it never starts falling.
        rb.AddForce(new Vector3(10f * v.X, 10f * MathF.Abs(v.Y), 10f * v.Z), ForceMode.Impulse);
        rb.AddTorque(new Vector3(5f * v.X, 5f * MathF.Abs(v.Y), 5f * v.Z), ForceMode.Impulse);
    }

    public void OnDespawned()
    {
        rb ??= GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Takes a picked-up money object out of the scene: one that came from the pool (itself or the
    /// pooled object it belongs to) goes back to it for the next burst, any other is destroyed.
    /// </summary>
    public static void Remove(SceneObject money)
    {
        var pool = money.Runtime.Pool;
        for (var t = money.Transform; t != null; t = t.Parent)
        {
            if (!pool.IsSpawned(t.GameObject)) continue;
            pool.Despawn(t.GameObject);
            return;
        }
        money.Runtime.Destroy(money);
    }
}
