using System.Numerics;
using Engine;
using Engine.Pooling;

/// <summary>A pooled dollar: every time the pool hands it out it bursts upwards, tumbling.</summary>
public class CollectibleDollar : Component, IPoolListener
{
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
}
