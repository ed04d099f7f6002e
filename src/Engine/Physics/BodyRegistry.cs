using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Which colliders and bodies are in the world and how they hang together: a collider belongs to
/// the nearest body on its object or above it, or else to a static body of its own; triggers on a
/// query-only layer keep their shapes off their bodies and out of the tree. Each joins and leaves
/// here; <see cref="PoseSync"/> keeps their poses.
/// </summary>
internal sealed class BodyRegistry
{
    const float DefaultFriction = 0.6f;

    readonly PhysicsWorld _physics;
    readonly LayerMatrix _layers;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _queryOnly = new();
    readonly List<Collider> _static = new();
    int _nextColliderId;

    public BodyRegistry(PhysicsWorld physics, LayerMatrix layers)
    {
        _physics = physics;
        _layers = layers;
    }

    PoseSync Poses => _physics.Poses;

    /// <summary>Colliders in the world, bodies' and static ones.</summary>
    public List<Collider> Colliders => _colliders;
    /// <summary>The bodies in the world, in the order they joined it.</summary>
    public List<Rigidbody> Bodies => _bodies;
    /// <summary>Triggers on query-only layers, which look up what they overlap themselves.</summary>
    public List<Collider> QueryOnly => _queryOnly;
    /// <summary>Colliders in the world with no body: each follows its own transform.</summary>
    public List<Collider> Static => _static;

    // ---- room ----------------------------------------------------------------------------------

    // Room for every collider and body made, kept as they are made and destroyed: a volley that
    // puts more shots in the air than ever before grows no list mid-fight.
    int _madeColliders, _madeBodies;
    public void ColliderMade()
    {
        _colliders.EnsureCapacity(++_madeColliders);
        _queryOnly.EnsureCapacity(_madeColliders);
        _static.EnsureCapacity(_madeColliders);
    }
    public void ColliderGone() => _madeColliders--;
    public void BodyMade()
    {
        _bodies.EnsureCapacity(++_madeBodies);
        Poses.MakeMarkRoom(_madeBodies);
    }
    public void BodyGone() => _madeBodies--;

    // ---- colliders -----------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.InWorld || c.IsDestroyed || _physics.IsDisposed) return;
        _ = _physics.JitterWorld;
        var shape = c.CachedShape ??= new ColliderShape(c, c.CreatePrimitive());
        c.UpdatePrimitive(shape.Primitive);
        c.Shape = shape;
        c.Id = ++_nextColliderId;
        Slots.Add(_colliders, c, s_colliderSlot);
        Attach(c, FindOwner(c));
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.InWorld || _physics.IsDisposed) return;
        Detach(c);
        Forget(c);
    }

    public void ReleaseCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.StaticBody != null && !_physics.IsDisposed) _physics.JitterWorld.Remove(c.StaticBody);
        c.StaticBody = null;
        c.CachedShape = null;
    }

    /// <summary>Takes a collider out and puts it back, dropping its contacts (after a trigger switch).</summary>
    public void Readd(Collider c)
    {
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    /// <summary>Rebuilds a collider's shape after its size, centre or axis changed.</summary>
    public void RefreshGeometry(Collider c)
    {
        if (!c.InWorld || _physics.IsDisposed) return;
        c.UpdatePrimitive(c.Shape!.Primitive);
        Poses.PlaceShape(c, c.Owner);
        c.MovedStep = _physics.StepIndex;
        if (c.Owner is { } owner)
        {
            RefreshMass(owner);
            owner.Body!.SetActivationState(true);
        }
        if (!c.QueryOnly) _physics.Tree.Update(c.Shape);
    }

    // Leaves the world for good: drops its trigger pairs and its slot.
    public void Forget(Collider c)
    {
        _physics.Triggers.Forget(c);
        Slots.Remove(_colliders, c, s_colliderSlot);
        c.Shape = null;
        c.Id = 0;
    }

    public static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { InWorld: true } rb) return rb;
        }
        return null;
    }

    public void Attach(Collider c, Rigidbody? owner)
    {
        var shape = c.Shape!;
        var t = c.Transform;
        c.Owner = owner;
        c.MovedStep = _physics.StepIndex;
        c.StampParent = t.Parent;
        c.QueryOnly = c.IsTrigger && _layers.IsQueryOnly(c.GameObject.Layer);
        if (c.QueryOnly) JoinQueryOnly(c);
        if (owner == null)
        {
            JoinStatic(c);
            var body = c.StaticBody ??= CreateStaticBody();
            var position = t.Position;
            var rotation = t.Rotation;
            if (Poses.AcceptsPose(c, position, rotation))
            {
                body.Position = position.ToJ();
                body.Orientation = rotation.ToJ();
            }
            Poses.PlaceShape(c, null);
            if (!c.QueryOnly) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!c.IsTrigger) JitterInternals.MakeContactRoom(body);
            c.PoseStamp = PoseSync.ChainStamp(t, null);
        }
        else
        {
            Poses.PlaceShape(c, owner);
            if (!c.QueryOnly) owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!c.IsTrigger) JitterInternals.MakeContactRoom(owner.Body!);
            owner.Colliders.Add(c);
            c.PoseStamp = PoseSync.ChainStamp(t, owner.Transform);
            RefreshMass(owner);
            owner.Body!.SetActivationState(true);
        }
    }

    public void Detach(Collider c)
    {
        var shape = c.Shape!;
        if (c.QueryOnly) LeaveQueryOnly(c);
        if (c.Owner is { } owner)
        {
            var body = owner.Body!;
            WakeConnections(body);
            if (!c.QueryOnly) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            if (owner.InWorld)
            {
                RefreshMass(owner);
                body.SetActivationState(true);
            }
        }
        else
        {
            LeaveStatic(c);
            WakeConnections(c.StaticBody!);
            if (!c.QueryOnly) c.StaticBody!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.Owner = null;
        c.QueryOnly = false;
    }

    // Bodies resting on something that goes away must not hang in the air asleep.
    static void WakeConnections(RigidBody body)
    {
        var connections = body.Connections;
        for (int i = 0; i < connections.Count; i++)
            if (connections[i].MotionType != MotionType.Static) connections[i].SetActivationState(true);
    }

    RigidBody CreateStaticBody()
    {
        var body = _physics.JitterWorld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = DefaultFriction;
        return body;
    }

    // ---- the broad phase and query-only layers --------------------------------------------------

    /// <summary>
    /// Takes an object's shapes out of the broad phase before its layer changes, with the pairs its
    /// old layer made; <see cref="EnterBroadPhase"/> brings them back under the new one.
    /// </summary>
    public bool LeaveBroadPhase(SceneObject obj)
    {
        if (!_physics.IsLive) return false;
        var tree = _physics.Tree;
        bool any = false;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c) continue;
            any = true;
            if (c.QueryOnly) continue;
            c.ProxyActive = tree.IsActive(c.Shape!);
            tree.RemoveProxy(c.Shape!);
        }
        return any;
    }

    public void EnterBroadPhase(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c) continue;
            if (!c.QueryOnly) _physics.Tree.AddProxy(c.Shape!, c.ProxyActive);
            Refile(c);
        }
    }

    /// <summary>Moves the colliders of a layer in or out of the query-only set after its flag changed.</summary>
    public void RefileLayer(int layer)
    {
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].GameObject.Layer == layer) Refile(_colliders[i]);
    }

    /// <summary>Moves a collider in or out of the query-only set after its layer or the layer's flag changed.</summary>
    void Refile(Collider c)
    {
        if (!c.InWorld) return;
        bool queryOnly = c.IsTrigger && _layers.IsQueryOnly(c.GameObject.Layer);
        if (queryOnly == c.QueryOnly) return;
        var owner = c.Owner;
        Detach(c);
        Attach(c, owner);
    }

    void JoinQueryOnly(Collider c) => Slots.Add(_queryOnly, c, s_querySlot);
    void LeaveQueryOnly(Collider c) => Slots.Remove(_queryOnly, c, s_querySlot);
    void JoinStatic(Collider c) => Slots.Add(_static, c, s_staticSlot);
    void LeaveStatic(Collider c) => Slots.Remove(_static, c, s_staticSlot);

    // Each list a collider or body can stand in, and the field that holds its place there.
    static readonly SlotOf<Collider> s_colliderSlot = static c => ref c.WorldIndex;
    static readonly SlotOf<Collider> s_querySlot = static c => ref c.QueryIndex;
    static readonly SlotOf<Collider> s_staticSlot = static c => ref c.StaticIndex;
    static readonly SlotOf<Rigidbody> s_bodySlot = static rb => ref rb.WorldIndex;

    /// <summary>Brings a query-only collider's world box and pose up to date with its frame (its body, or its static body).</summary>
    public static void PlaceQueryOnly(Collider c)
    {
        var frame = c.Owner?.Body ?? c.StaticBody!;
        c.QueryPosition = frame.Position;
        c.QueryOrientation = frame.Orientation;
        c.Shape!.CalculateBoundingBox(c.QueryOrientation, c.QueryPosition, out c.QueryBox);
    }

    // ---- bodies --------------------------------------------------------------------------------

    public void AddBody(Rigidbody rb)
    {
        if (rb.InWorld || rb.IsDestroyed || _physics.IsDisposed) return;
        var world = _physics.JitterWorld;
        if (rb.Body == null)
        {
            var created = world.CreateRigidBody();
            created.Tag = rb;
            created.Friction = DefaultFriction;
            created.BeginCollide += rb.BeginCollideHandler;
            rb.Body = created;
        }
        var body = rb.Body;
        var t = rb.Transform;
        rb.InWorld = true;
        Slots.Add(_bodies, rb, s_bodySlot);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Poses.TakePose(rb, body, t);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        ApplyAllowedMotion(rb);
        rb.DampingStep = -1f;
        rb.KinematicMoving = false;
        TakeOverColliders(rb, rb.GameObject);
        RefreshMass(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.TransformStamp = PoseSync.ChainStamp(t, null);
        rb.SyncedScale = t.LossyScale;
        rb.ScaleStamp = rb.TransformStamp;
        PoseSync.SettleInterpolation(rb);
        body.SetActivationState(true);
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (!rb.InWorld || _physics.IsDisposed) return;
        var body = rb.Body!;
        rb.RememberVelocity(body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        rb.InWorld = false;
        WakeConnections(body);
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            // When the whole object goes inactive its colliders leave too; else they stay, now static
            // or on a body further up. A body destroyed with its colliders does not make them static
            // bodies for the moment before they go.
            if (c.IsActiveAndEnabled && !c.Runtime.Lifecycle.IsBeingDestroyed(c.GameObject)) Attach(c, FindOwner(c));
            else Forget(c);
        }
        Slots.Remove(_bodies, rb, s_bodySlot);
        rb.ClearPending();
        // Parked: shapeless and static, ready to come back without a new Jitter body. It is put to
        // sleep at once: a sleep Jitter only schedules takes two steps, and a body brought back
        // between them would swallow its wake-up and stay asleep where it was placed.
        _physics.JitterWorld.ForceSleepIsland(body.Island);
        body.MotionType = MotionType.Static;
    }

    public void ReleaseBody(Rigidbody rb)
    {
        RemoveBody(rb);
        if (rb.Body != null && !_physics.IsDisposed)
        {
            rb.Body.BeginCollide -= rb.BeginCollideHandler;
            _physics.JitterWorld.Remove(rb.Body);
        }
        rb.Body = null;
    }

    // Gathers the colliders under a new body, down to (not into) children with bodies of their own.
    void TakeOverColliders(Rigidbody rb, SceneObject obj)
    {
        var list = obj.ComponentList;
        if (obj != rb.GameObject)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { InWorld: true }) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c || c.Owner == rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            TakeOverColliders(rb, children[i].GameObject);
    }

    public static void RefreshMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null || !rb.InWorld) return;
        bool anySolid = false;
        foreach (var c in rb.Colliders)
            anySolid |= !c.IsTrigger;
        var sum = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in rb.Colliders)
        {
            // Triggers add no mass, unless they are all the body has.
            if (anySolid && c.IsTrigger) continue;
            c.Shape!.CalculateMassInertia(out var inertia, out _, out var mass);
            sum = JSymmetricMatrix.Add(sum, inertia);
            unitMass += mass;
        }
        float m = rb.Mass;
        var result = unitMass > 1e-12f
            ? JSymmetricMatrix.Multiply(sum, m / unitMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * m); // a ball of radius 0.5
        // A speck of a shape must still give an invertible inertia.
        float floor = 1e-6f * m;
        result.M11 += floor;
        result.M22 += floor;
        result.M33 += floor;
        body.SetMassInertia(result, m, false);
    }

    public void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.KinematicMoving = false;
        rb.DampingStep = -1f;
        rb.ClearPending();
        RefreshMass(rb);
        var t = rb.Transform;
        Poses.TakePose(rb, body, t);
        rb.TransformStamp = PoseSync.ChainStamp(t, null);
        PoseSync.SettleInterpolation(rb);
        body.SetActivationState(true);
    }

    public static void ApplyAllowedMotion(Rigidbody rb) =>
        rb.Body!.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;

    public void ResetBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        Poses.TakePose(rb, body, t);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.KinematicMoving = false;
        rb.TransformStamp = PoseSync.ChainStamp(t, null);
        PoseSync.SettleInterpolation(rb);
        body.SetActivationState(true);
    }
}
