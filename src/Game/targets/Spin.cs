/*
 * Each frame adds a small turn around Y to Spinning, or to its own transform when null.
 */
using System.Numerics;
using Engine;

/// <summary>Turns a part about its own up axis.</summary>
public sealed class Spin : Component
{
    public Transform? Spinning;
    public float DegreesPerSecond = 90f;

    protected override void Update()
    {
        var t = Spinning ?? Transform;
        // At 90 degrees per second, a 0.02 second frame adds 1.8 degrees.
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Engine.Mathematics.Euler.Deg2Rad * Time.DeltaTime) * t.Rotation;
    }
}
