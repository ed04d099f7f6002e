using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The Jitter shape of one collider: its primitive placed, turned and scaled in the body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive)
        : base(primitive, JVector.Zero, JMatrix.Identity)
    {
        Collider = collider;
        Primitive = primitive;
    }

    public Collider Collider { get; }
    public RigidBodyShape Primitive { get; }
}
