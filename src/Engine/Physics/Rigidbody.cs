using System.Numerics;
using Engine.Physics;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their value.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (Δv = F / m · dt).</summary>
    Force,
    /// <summary>An acceleration over the next physics step, whatever the mass (Δv = a · dt).</summary>
    Acceleration,
    /// <summary>An impulse, applied at once (Δv = J / m).</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the world and its pose is written back
/// to the transform after every step; a kinematic body follows its transform and pushes dynamic
/// bodies out of its way. The colliders on its object and on children without a body of their own
/// make up its shape. The body pivots about its object's origin.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    float _drag;
    float _angularDrag = 0.05f;
    bool _freezeRotation;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    // The Jitter body; kept (parked, shapeless) while the component is out of the world.
    internal RigidBody? Body;
    internal bool InWorld;
    internal int WorldIndex = -1;
    internal readonly List<Collider> Colliders = new();
    internal int TransformStamp;
    internal Vector3 SyncedScale;
    // The chain stamp SyncedScale was read at: the scale cannot have changed while it holds.
    internal int ScaleStamp;
    internal float DampingStep = -1f;
    internal bool KinematicMoving;
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    internal bool HasPending;
    // Interpolation: the body's pose before and after the last step.
    internal Vector3 PreviousPosition, CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    internal bool InterpolationSettled = true;
    // Set once a non-finite pose, or velocity (force, torque), was refused and logged, until a finite one comes.
    internal bool PoseRefused, MotionRefused;
    // The pose the world is about to write to the transform.
    internal int WriteDepth;
    internal Vector3 WritePosition;
    internal Quaternion WriteRotation;
    internal readonly Action<Arbiter> BeginCollideHandler;

    public Rigidbody() => BeginCollideHandler = arbiter => Runtime.Physics.Reports.OnBeginCollide(this, arbiter);

    /// <summary>Mass in kilograms; the rotational inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value;
            if (InWorld) BodyRegistry.RefreshMass(this);
        }
    }

    /// <summary>A kinematic body follows its transform and ignores forces; switching either way starts it at rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            if (InWorld) Runtime.Physics.Registry.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: each step velocity is divided by (1 + drag · dt).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = RequireNonNegative(value); DampingStep = -1f; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = RequireNonNegative(value); DampingStep = -1f; }
    }

    /// <summary>Stops the world from turning the body; it still moves freely.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (InWorld) BodyRegistry.ApplyAllowedMotion(this);
        }
    }

    /// <summary>
    /// Sweeps the body's motion between steps, so a small fast body (a coin, a bill) cannot pass
    /// through the ground in one step. Costs a little per step; off by default.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    bool _continuousCollision;

    /// <summary>
    /// Draws a dynamic body between its last two physics poses, so it moves smoothly when frames and
    /// physics steps do not line up; the transform then lags the body by up to one step.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>
    /// World velocity in units per second. A kinematic body reports how its transform moved it, and
    /// setting it there does nothing. A value that is not finite is refused with an error in the
    /// log; the body keeps the velocity it had. The same holds for the angular velocity, forces and
    /// torques, and for a transform moved to a pose that is not finite (the body stays put).
    /// </summary>
    public Vector3 Velocity
    {
        get => InWorld ? Body!.Velocity.ToNumerics() : _velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            if (_isKinematic) return;
            _velocity = value;
            if (InWorld) Body!.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => InWorld ? Body!.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            if (_isKinematic) return;
            _angularVelocity = value;
            if (InWorld) Body!.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's own pose (an interpolated transform may lag behind it).</summary>
    public Vector3 Position => InWorld ? Body!.Position.ToNumerics() : Transform.Position;
    public Quaternion Rotation => InWorld ? Body!.Orientation.ToNumerics() : Transform.Rotation;

    public bool IsSleeping => InWorld && !Body!.IsActive;

    public void WakeUp()
    {
        if (InWorld) Body!.SetActivationState(true);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>Pushes the body; a kinematic body, or one out of the world, ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force")) return;
        if (!InWorld || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPending = true; break;
            case ForceMode.Acceleration: PendingAcceleration += force; HasPending = true; break;
            case ForceMode.Impulse: Body!.Velocity = (Body.Velocity.ToNumerics() + force / _mass).ToJ(); break;
            case ForceMode.VelocityChange: Body!.Velocity = (Body.Velocity.ToNumerics() + force).ToJ(); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        Body!.SetActivationState(true);
    }

    /// <summary>Turns the body (a world-space torque); a kinematic body, or one out of the world, ignores it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque")) return;
        if (!InWorld || _isKinematic) return;
        var body = Body!;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; HasPending = true; break;
            case ForceMode.Impulse:
                body.AngularVelocity = (body.AngularVelocity.ToNumerics()
                    + JitterMath.ApplyInverseInertiaWorld(body.InverseInertia, body.Orientation, torque)).ToJ();
                break;
            case ForceMode.VelocityChange: body.AngularVelocity = (body.AngularVelocity.ToNumerics() + torque).ToJ(); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// A force at a world point: it also turns the body about its origin. The mass-free modes act
    /// like the matching force or impulse on this body's mass, so the turn stays physical.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(position))
        {
            Runtime.Physics.Poses.RefuseMotion(this, "point of force", position);
            return;
        }
        if (!Finite(force, "force")) return;
        if (!InWorld || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Acceleration: force *= _mass; mode = ForceMode.Force; break;
            case ForceMode.VelocityChange: force *= _mass; mode = ForceMode.Impulse; break;
        }
        var torque = Vector3.Cross(position - Body!.Position.ToNumerics(), force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Stops the body and puts it where its transform is (for pools and tests).</summary>
    public void ResetToTransform()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        ClearPending();
        if (InWorld) Runtime.Physics.Registry.ResetBody(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.Registry.AddBody(this);
    protected internal override void OnDisable() => Runtime.Physics.Registry.RemoveBody(this);
    protected internal override void OnCreate() => Runtime.Physics.Registry.BodyMade();
    protected internal override void OnDestroy()
    {
        Runtime.Physics.Registry.ReleaseBody(this);
        Runtime.Physics.Registry.BodyGone();
    }

    bool Finite(Vector3 value, string what)
    {
        if (JitterMath.IsFinite(value))
        {
            MotionRefused = false;
            return true;
        }
        Runtime.Physics.Poses.RefuseMotion(this, what, value);
        return false;
    }

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingTorque = PendingAngularAcceleration = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>Keeps the velocity the body had when it leaves the world, for when it comes back.</summary>
    internal void RememberVelocity(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    static float RequireNonNegative(float v) =>
        v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "Drag must be zero or more.");
}
