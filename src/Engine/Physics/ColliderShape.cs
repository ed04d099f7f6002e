using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The Jitter shape of one collider: its primitive placed, turned and scaled in the body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    // A sphere only turned in its frame (the way Jitter tells a turn from a scale): its box is its
    // centre give or take its radius, whatever the turn.
    bool _roundBox;

    public ColliderShape(Collider collider, RigidBodyShape primitive)
        : base(primitive, JVector.Zero, JMatrix.Identity)
    {
        Collider = collider;
        Primitive = primitive;
        _roundBox = primitive is SphereShape;
    }

    public Collider Collider { get; }
    public RigidBodyShape Primitive { get; }

    /// <summary>Places the primitive in the body's frame: where, and turned and scaled how.</summary>
    public void Place(in JVector translation, in JMatrix linear)
    {
        Translation = translation;
        Transformation = linear;
        _roundBox = Primitive is SphereShape && MathHelper.IsRotationMatrix(linear);
    }

    // Every flying shot's box is made each step; a turned sphere skips the turn Jitter would make of
    // its matrix and quaternion, which a sphere's box does not depend on. The sums are Jitter's own.
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!_roundBox)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        float radius = ((SphereShape)Primitive).Radius;
        var centre = JVector.Transform(Translation, orientation) + position;
        box.Min = new JVector(0f - radius);
        box.Max = new JVector(radius);
        JVector.Add(box.Min, centre, out box.Min);
        JVector.Add(box.Max, centre, out box.Max);
    }
}
