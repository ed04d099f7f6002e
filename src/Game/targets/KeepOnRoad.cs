using System.Numerics;
using Engine;

/// <summary>
/// Keeps loose money where the runner can take it: a piece that flies past the side of the
/// runner's reach bounces back like off a kerb, one that lies past it slides back in, one that
/// the physics lets sink into the road (where two pieces meet) is lifted back onto it, and one
/// that falls off the end of the road is taken back by the pool (or destroyed, if it did not
/// come from one) instead of falling for ever.
/// </summary>
public class KeepOnRoad : Component
{
    public Rigidbody rb = null!;
    /// <summary>Furthest from the road's middle the piece may come to rest: the runner's reach.</summary>
    public float reach = 3.8f;
    /// <summary>Below this height the piece has left the road.</summary>
    public float lostBelow = -2f;
    /// <summary>The share of its sideways speed a piece keeps when it bounces back.</summary>
    public float bounce = 0.3f;
    /// <summary>How fast a piece lying past the reach slides back in.</summary>
    public float returnSpeed = 1f;
    /// <summary>The height of the road's top.</summary>
    public float surface;
    /// <summary>Half the piece's thickness: how high its middle sits when it lies flat.</summary>
    public float restHeight = 0.04f;

    protected override void FixedUpdate()
    {
        var p = rb.Position;
        if (p.Y < lostBelow)
        {
            if (Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
            else Runtime.Destroy(GameObject);
            return;
        }
        if (p.Y < surface) LiftOntoRoad(p);
        if (MathF.Abs(p.X) <= reach) return;
        float side = MathF.Sign(p.X);
        var v = rb.Velocity;
        float outward = v.X * side;
        // Already on its way back in, quickly enough: leave it be.
        if (outward <= -returnSpeed) return;
        float inward = MathF.Max(returnSpeed, outward * bounce);
        rb.Velocity = new Vector3(-side * inward, v.Y, v.Z);
    }

    void LiftOntoRoad(Vector3 p)
    {
        // Only where there is road under it: past the end it is falling, and goes back to the pool.
        var from = new Vector3(p.X, surface + 1f, p.Z);
        if (!Runtime.Physics.Raycast(from, -Vector3.UnitY, 1.5f, out var ground, 1 << GameNames.DefaultLayer, includeTriggers: false)) return;
        if (ground.Point.Y < surface - 0.05f) return;
        Transform.Position = new Vector3(p.X, ground.Point.Y + restHeight, p.Z);
        var v = rb.Velocity;
        if (v.Y < 0f) rb.Velocity = new Vector3(v.X, 0f, v.Z);
    }
}
