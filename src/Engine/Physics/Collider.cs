using System.Numerics;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of box, sphere and capsule colliders. An enabled collider on an active object is in the
/// physics world; it belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above
/// it, and without one it is static and follows its transform. Its size follows the object's world
/// scale. A trigger collider pushes nothing and reports overlaps instead.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;

    // Set while the collider is in the world.
    internal ColliderShape? Shape;
    internal ColliderShape? CachedShape;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal int WorldIndex = -1;
    // Its slot among the static colliders, while it has no body.
    internal int StaticIndex = -1;
    internal int Id;
    internal int PoseStamp;
    internal Transform? StampParent;
    internal Vector3 SyncedScale;
    // Set once a non-finite pose (of a static collider), or placement of the shape in its frame,
    // was refused and logged, until a finite one comes.
    internal bool PoseRefused, PlacementRefused;
    internal int MovedStep;
    internal bool ProxyActive;
    /// <summary>A trigger on a query-only layer: its shape stays off the body and out of the broad
    /// phase, and it looks up what it overlaps itself each step.</summary>
    internal bool QueryOnly;
    internal int QueryIndex = -1;
    // Its world box and pose as of the last step's query.
    internal JBoundingBox QueryBox;
    internal JVector QueryPosition;
    internal JQuaternion QueryOrientation;
    /// <summary>The colliders this one overlaps as a trigger pair, while it is in the world.</summary>
    internal List<Collider>? TriggerPartners;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Solid contacts already made must go; re-entering the world drops them.
            if (Shape != null) Runtime.Physics.Registry.Readd(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            RequireFinite(value);
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    internal bool InWorld => Shape != null;

    protected internal override void OnCreate() => Runtime.Physics.Registry.ColliderMade();
    protected internal override void OnEnable() => Runtime.Physics.Registry.AddCollider(this);
    protected internal override void OnDisable() => Runtime.Physics.Registry.RemoveCollider(this);
    protected internal override void OnDestroy()
    {
        Runtime.Physics.Registry.ReleaseCollider(this);
        Runtime.Physics.Registry.ColliderGone();
    }

    internal abstract RigidBodyShape CreatePrimitive();
    internal abstract void UpdatePrimitive(RigidBodyShape primitive);

    /// <summary>Extra rotation of the primitive inside the collider (capsules along x or z).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    private protected void GeometryChanged()
    {
        if (Shape != null) Runtime.Physics.Registry.RefreshGeometry(this);
    }

    private protected static void RequireFinite(Vector3 v)
    {
        if (!JitterMath.IsFinite(v)) throw new ArgumentException("Collider values must be finite.");
    }

    private protected static float RequireLength(float v)
    {
        if (!float.IsFinite(v)) throw new ArgumentException("Collider values must be finite.");
        return MathF.Abs(v);
    }

    /// <summary>Jitter rejects zero extents; a collider scaled to nothing keeps a speck.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float AtLeastMin(float v) => MathF.Max(MathF.Abs(v), MinExtent);
}

/// <summary>A box: <see cref="Size"/> is the full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            RequireFinite(value);
            _size = Vector3.Abs(value);
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive() =>
        new BoxShape(AtLeastMin(_size.X), AtLeastMin(_size.Y), AtLeastMin(_size.Z));

    internal override void UpdatePrimitive(RigidBodyShape primitive) =>
        ((BoxShape)primitive).Size = new(AtLeastMin(_size.X), AtLeastMin(_size.Y), AtLeastMin(_size.Z));
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequireLength(value);
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive() => new SphereShape(AtLeastMin(_radius));
    internal override void UpdatePrimitive(RigidBodyShape primitive) => ((SphereShape)primitive).Radius = AtLeastMin(_radius);
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule along <see cref="Axis"/>: <see cref="Height"/> is the full length including both
/// caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequireLength(value);
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = RequireLength(value);
            GeometryChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _axis = value;
            GeometryChanged();
        }
    }

    float CylinderLength => MathF.Max(0f, _height - 2f * _radius);

    internal override RigidBodyShape CreatePrimitive() => new CapsuleShape(AtLeastMin(_radius), CylinderLength);

    internal override void UpdatePrimitive(RigidBodyShape primitive)
    {
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = AtLeastMin(_radius);
        capsule.Length = CylinderLength;
    }

    // Jitter's capsule runs along local y.
    internal override Quaternion PrimitiveRotation => _axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A solid contact, as seen by one of the two objects: <see cref="Collider"/> is the other one.
/// The instance is reused for the next report; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Velocity of the other object relative to this one when they met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
