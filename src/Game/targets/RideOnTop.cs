using System.Numerics;
using Engine;

/// <summary>Keeps its object just above the top of a part whose y scale is its height.</summary>
public sealed class RideOnTop : Component
{
    public Transform Below { get; set; } = null!;
    public float Gap { get; set; } = 0.5f;

    protected override void LateUpdate()
    {
        var p = Transform.LocalPosition;
        float y = Below.LocalPosition.Y + Below.LocalScale.Y + Gap;
        if (p.Y != y) Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
