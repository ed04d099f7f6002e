using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world of a runtime, on Jitter2. Each fixed step it first brings the world up to
/// date with the transforms (static colliders and kinematic bodies follow theirs, a dynamic body
/// whose transform was moved by hand jumps there), steps, writes dynamic poses back, and finds
/// which trigger pairs began or ended; <see cref="DispatchContacts"/> then reports them.
/// Queries see the world as of the last step, plus whatever was added since.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    // A kinematic body that moves further than this in one step jumps instead of sweeping through.
    const float KinematicJumpDistance = 2f;
    const float DefaultFriction = 0.6f;

    World? _world;
    bool _disposed;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly uint[] _layerCollides = new uint[32];
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _allowSleeping = true;
    int _nextColliderId;
    int _writePass;
    // Index of the step about to run (or running); marks on colliders are compared to it.
    int _stepIndex = 1;
    readonly TriggerTracker _triggers;
    // Room for the contacts of a busy step, so the first pile-up of a level grows nothing.
    readonly List<ContactEvent> _contacts = new(256);
    readonly Collision _collision = new();
    readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_layerCollides, ~0u);
        _triggers = new TriggerTracker(this);
        _treeFilter = KeepsPair;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Lets bodies that came to rest sleep until something wakes them (on by default).</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Colliders in the world, bodies' and static ones.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>The bodies in the world, in the order they joined it.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
    /// <summary>Candidate pairs the broad phase keeps (boxes that overlap, or nearly, on layers that meet).</summary>
    internal int BroadPhasePairCount => _world == null ? 0 : Tree.HashSetInfo.Count;

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Objects on these two layers pass through each other and never report meeting.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        // Setting the filter again rebuilds the broad phase's pairs under the new matrix.
        if (_world != null) Tree.Filter = _treeFilter;
        UpdateQueryOnlyMeeting();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    internal bool LayersCollide(int layerA, int layerB) => (_layerCollides[layerA & 31] & (1u << (layerB & 31))) != 0;

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    // ---- the world ---------------------------------------------------------------------------

    World World
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _world ??= CreateWorld();
        }
    }

    /// <summary>
    /// Makes the world now, with all it makes ahead (the first steps of its solver among them), so
    /// that the first scene with bodies in it does not wait for that. The game calls it at boot.
    /// </summary>
    public void Prepare() => _ = World;

    // Made on first use: most runtimes in tests never touch physics, and a world is not small.
    World CreateWorld()
    {
        var world = new World
        {
            Gravity = _gravity.ToJ(),
            AllowDeactivation = _allowSleeping,
            BroadPhaseFilter = new ContactFilter(this),
            // The broad phase keeps its pairs in a hash set whose order changes from one process to
            // the next; this mode solves contacts in an order of their own, so a run replays the same.
            SolveMode = SolveMode.Deterministic,
        };
        world.DynamicTree.Filter = _treeFilter;
        PrewarmArbiters(world);
        PrewarmSolver(world);
        MakeTreeRoom(world);
        ShrinkPairTable(world);
        return world;
    }

    readonly Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool> _treeFilter;

    // Pairs of layers the matrix keeps apart never become broad-phase pairs, so a crowd of shots on
    // a layer that ignores itself costs what each shot meets, not the square of their number.
    bool KeepsPair(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        return a.RigidBody != b.RigidBody && LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);
    }

    /// <summary>
    /// Takes an object's shapes out of the broad phase before its layer changes, with the pairs its
    /// old layer made; <see cref="EnterBroadPhase"/> brings them back under the new one.
    /// </summary>
    internal bool LeaveBroadPhase(SceneObject obj)
    {
        if (_world == null || _disposed) return false;
        bool any = false;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c) continue;
            any = true;
            if (c.QueryOnly) continue;
            c.ProxyActive = Tree.IsActive(c.Shape!);
            Tree.RemoveProxy(c.Shape!);
        }
        return any;
    }

    internal void EnterBroadPhase(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { InWorld: true } c) continue;
            if (!c.QueryOnly) Tree.AddProxy(c.Shape!, c.ProxyActive);
            Refile(c);
        }
    }

    internal DynamicTree Tree => _world!.DynamicTree;
    internal int StepIndex => _stepIndex;

    // ---- colliders ---------------------------------------------------------------------------

    // Room for every collider and body made, kept as they are made and destroyed: a volley that
    // puts more shots in the air than ever before grows no list mid-fight.
    int _madeColliders, _madeBodies;
    internal void ColliderMade()
    {
        _colliders.EnsureCapacity(++_madeColliders);
        _queryOnly.EnsureCapacity(_madeColliders);
    }
    internal void ColliderGone() => _madeColliders--;
    internal void BodyMade() => _bodies.EnsureCapacity(++_madeBodies);
    internal void BodyGone() => _madeBodies--;

    internal void AddCollider(Collider c)
    {
        if (c.InWorld || c.IsDestroyed || _disposed) return;
        _ = World;
        var shape = c.CachedShape ??= new ColliderShape(c, c.CreatePrimitive());
        c.UpdatePrimitive(shape.Primitive);
        c.Shape = shape;
        c.Id = ++_nextColliderId;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        Attach(c, FindOwner(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld || _disposed) return;
        Detach(c);
        Forget(c);
    }

    internal void ReleaseCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.StaticBody != null && !_disposed) _world!.Remove(c.StaticBody);
        c.StaticBody = null;
        c.CachedShape = null;
    }

    /// <summary>Takes a collider out and puts it back, dropping its contacts (after a trigger switch).</summary>
    internal void Readd(Collider c)
    {
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    /// <summary>Rebuilds a collider's shape after its size, centre or axis changed.</summary>
    internal void RefreshGeometry(Collider c)
    {
        if (!c.InWorld || _disposed) return;
        c.UpdatePrimitive(c.Shape!.Primitive);
        PlaceShape(c, c.Owner);
        c.MovedStep = _stepIndex;
        if (c.Owner is { } owner)
        {
            RefreshMass(owner);
            owner.Body!.SetActivationState(true);
        }
        if (!c.QueryOnly) Tree.Update(c.Shape);
    }

    // Leaves the world for good: drops its trigger pairs and its slot.
    void Forget(Collider c)
    {
        _triggers.Forget(c);
        int i = c.WorldIndex;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].WorldIndex = i;
        }
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.Shape = null;
        c.Id = 0;
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { InWorld: true } rb) return rb;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        var shape = c.Shape!;
        var t = c.Transform;
        c.Owner = owner;
        c.MovedStep = _stepIndex;
        c.StampParent = t.Parent;
        c.QueryOnly = c.IsTrigger && QueryOnlyLayer(c.GameObject.Layer);
        if (c.QueryOnly) JoinQueryOnly(c);
        if (owner == null)
        {
            var body = c.StaticBody ??= CreateStaticBody();
            var position = t.Position;
            var rotation = t.Rotation;
            if (AcceptsPose(c, position, rotation))
            {
                body.Position = position.ToJ();
                body.Orientation = rotation.ToJ();
            }
            PlaceShape(c, null);
            if (!c.QueryOnly) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!c.IsTrigger) MakeContactRoom(body);
            c.PoseStamp = ChainStamp(t, null);
        }
        else
        {
            PlaceShape(c, owner);
            if (!c.QueryOnly) owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!c.IsTrigger) MakeContactRoom(owner.Body!);
            owner.Colliders.Add(c);
            c.PoseStamp = ChainStamp(t, owner.Transform);
            RefreshMass(owner);
            owner.Body!.SetActivationState(true);
        }
    }

    void Detach(Collider c)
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
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = DefaultFriction;
        return body;
    }

    /// <summary>
    /// Places the shape in its frame: the body's pose (without its scale) for a body's collider, or
    /// the collider object's own pose for a static one. Scale and the centre follow the object.
    /// False when that placement is not finite: the shape then stays where it was.
    /// </summary>
    bool PlaceShape(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        var lossy = t.LossyScale;
        var scale = new Vector3(Collider.AtLeastMin(lossy.X), Collider.AtLeastMin(lossy.Y), Collider.AtLeastMin(lossy.Z));
        Quaternion relative;
        Vector3 offset;
        if (owner == null || owner.GameObject == c.GameObject)
        {
            relative = Quaternion.Identity;
            offset = c.Center * scale;
        }
        else
        {
            var frame = owner.Transform;
            var inverse = Quaternion.Conjugate(frame.Rotation);
            relative = Quaternion.Normalize(inverse * t.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - frame.Position, inverse);
        }
        var linear = JitterMath.RotationScale(relative, scale);
        var primitiveRotation = c.PrimitiveRotation;
        if (primitiveRotation != Quaternion.Identity)
            linear = JMatrix.Multiply(linear, JMatrix.CreateFromQuaternion(primitiveRotation.ToJ()));
        if (!JitterMath.IsFinite(offset) || !JitterMath.IsFinite(linear))
        {
            if (!c.PlacementRefused) LogColliderRefused(c, $"offset {offset} in its frame, scale {lossy}");
            c.PlacementRefused = true;
            return false;
        }
        c.PlacementRefused = false;
        c.SyncedScale = lossy;
        var shape = c.Shape!;
        shape.Translation = offset.ToJ();
        shape.Transformation = linear;
        return true;
    }

    /// <summary>Sum of the transform versions from <paramref name="from"/> up to, not including, <paramref name="stopAt"/>.
    /// Versions only grow, so any change along the chain changes the sum.</summary>
    static int ChainStamp(Transform from, Transform? stopAt)
    {
        int stamp = 0;
        for (var t = from; t != null && t != stopAt; t = t.Parent)
            stamp = unchecked(stamp + t.Version + 1);
        return stamp;
    }

    // ---- bodies ------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.InWorld || rb.IsDestroyed || _disposed) return;
        var world = World;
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
        rb.WorldIndex = _bodies.Count;
        _bodies.Add(rb);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        TakePose(rb, body, t);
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
        rb.TransformStamp = ChainStamp(t, null);
        rb.SyncedScale = t.LossyScale;
        SettleInterpolation(rb);
        body.SetActivationState(true);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.InWorld || _disposed) return;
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
        int index = rb.WorldIndex;
        int last = _bodies.Count - 1;
        if (index != last)
        {
            _bodies[index] = _bodies[last];
            _bodies[index].WorldIndex = index;
        }
        _bodies.RemoveAt(last);
        rb.WorldIndex = -1;
        rb.ClearPending();
        // Parked: shapeless and static, ready to come back without a new Jitter body. It is put to
        // sleep at once: a sleep Jitter only schedules takes two steps, and a body brought back
        // between them would swallow its wake-up and stay asleep where it was placed.
        _world!.ForceSleepIsland(body.Island);
        body.MotionType = MotionType.Static;
    }

    internal void ReleaseBody(Rigidbody rb)
    {
        RemoveBody(rb);
        if (rb.Body != null && !_disposed)
        {
            rb.Body.BeginCollide -= rb.BeginCollideHandler;
            _world!.Remove(rb.Body);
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

    internal void RefreshMass(Rigidbody rb)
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

    internal void ApplyMotionType(Rigidbody rb)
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
        TakePose(rb, body, t);
        rb.TransformStamp = ChainStamp(t, null);
        SettleInterpolation(rb);
        body.SetActivationState(true);
    }

    internal void ApplyAllowedMotion(Rigidbody rb) =>
        rb.Body!.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;

    internal void ResetBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        TakePose(rb, body, t);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.KinematicMoving = false;
        rb.TransformStamp = ChainStamp(t, null);
        SettleInterpolation(rb);
        body.SetActivationState(true);
    }

    // Puts the body on its transform's pose, unless that pose is not finite.
    void TakePose(Rigidbody rb, RigidBody body, Transform t)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        if (!AcceptsPose(rb, position, rotation)) return;
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
    }

    static void SettleInterpolation(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.PreviousPosition = rb.CurrentPosition = body.Position.ToNumerics();
        rb.PreviousRotation = rb.CurrentRotation = body.Orientation.ToNumerics();
        rb.InterpolationSettled = true;
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_world == null || _disposed) return;
        SyncStaticColliders();
        SyncBodies(dt);
        _world.Step(dt, false);
        WriteBack();
        _triggers.Update();
        _stepIndex++;
    }

    void SyncStaticColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner != null) continue;
            var t = c.Transform;
            int stamp = ChainStamp(t, null);
            if (stamp == c.PoseStamp && t.Parent == c.StampParent) continue;
            c.PoseStamp = stamp;
            if (t.Parent != c.StampParent)
            {
                // Re-parented: it may now sit under a body.
                c.StampParent = t.Parent;
                var owner = FindOwner(c);
                if (owner != null)
                {
                    Detach(c);
                    Attach(c, owner);
                    continue;
                }
            }
            var body = c.StaticBody!;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!AcceptsPose(c, position, rotation)) continue;
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
            if (t.LossyScale != c.SyncedScale && PlaceShape(c, null) && !c.QueryOnly) RefreshProxy(c.Shape!);
            c.MovedStep = _stepIndex;
        }
    }

    void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            SyncBodyColliders(rb, t);
            if (rb.DampingStep != dt) ApplyDamping(rb, body, dt);
            int stamp = ChainStamp(t, null);
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, body, t, stamp, dt);
                continue;
            }
            if (stamp != rb.TransformStamp)
            {
                // Moved by hand (or by its parent): it jumps there and keeps its velocity. A change
                // of scale alone (a shot shrinking away) moves nothing, and setting the same pose
                // would make the world re-file the body's shapes for nothing.
                var position = t.Position;
                var rotation = t.Rotation;
                if (AcceptsPose(rb, position, rotation))
                {
                    if (position != body.Position.ToNumerics()) body.Position = position.ToJ();
                    if (rotation != body.Orientation.ToNumerics()) body.Orientation = rotation.ToJ();
                    rb.TransformStamp = stamp;
                }
                SettleInterpolation(rb);
            }
            if (rb.HasPending) ApplyPending(rb, body, dt);
            if (rb.Interpolate)
            {
                rb.PreviousPosition = body.Position.ToNumerics();
                rb.PreviousRotation = body.Orientation.ToNumerics();
            }
        }
    }

    void SyncBodyColliders(Rigidbody rb, Transform bodyTransform)
    {
        var scale = bodyTransform.LossyScale;
        bool scaleChanged = scale != rb.SyncedScale;
        rb.SyncedScale = scale;
        bool changed = false;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            var t = c.Transform;
            int stamp = ChainStamp(t, bodyTransform);
            bool moved = stamp != c.PoseStamp || t.Parent != c.StampParent;
            if (!moved && !scaleChanged) continue;
            c.PoseStamp = stamp;
            if (t.Parent != c.StampParent)
            {
                c.StampParent = t.Parent;
                var owner = FindOwner(c);
                if (owner != rb)
                {
                    Detach(c);
                    Attach(c, owner);
                    continue;
                }
            }
            changed |= PlaceShape(c, rb);
        }
        if (!changed) return;
        RefreshMass(rb);
        for (int i = 0; i < rb.Colliders.Count; i++)
            if (!rb.Colliders[i].QueryOnly) RefreshProxy(rb.Colliders[i].Shape!);
        rb.Body!.SetActivationState(true);
    }

    // A kinematic body reaches its transform's pose by the end of the step at the velocity that takes
    // it there, so what it hits is pushed as by a moving body, not popped out of it.
    void DriveKinematic(Rigidbody rb, RigidBody body, Transform t, int stamp, float dt)
    {
        if (stamp == rb.TransformStamp)
        {
            if (rb.KinematicMoving)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            return;
        }
        rb.TransformStamp = stamp;
        var target = t.Position;
        var targetRotation = t.Rotation;
        if (!AcceptsPose(rb, target, targetRotation))
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
            return;
        }
        var delta = target - body.Position.ToNumerics();
        var turn = targetRotation * Quaternion.Conjugate(body.Orientation.ToNumerics());
        if (turn.W < 0f) turn = -turn;
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (delta.Length() > KinematicJumpDistance || angle > MathF.PI / 2f || dt <= 0f)
        {
            body.Position = target.ToJ();
            body.Orientation = targetRotation.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
            return;
        }
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        var angular = sin > 1e-7f ? axis / sin * (angle / dt) : Vector3.Zero;
        body.Velocity = (delta / dt).ToJ();
        body.AngularVelocity = angular.ToJ();
        rb.KinematicMoving = true;
    }

    static void ApplyPending(Rigidbody rb, RigidBody body, float dt)
    {
        var v = body.Velocity.ToNumerics() + (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
        var torque = JitterMath.ApplyInverseInertiaWorld(body.InverseInertia, body.Orientation, rb.PendingTorque);
        var w = body.AngularVelocity.ToNumerics() + (torque + rb.PendingAngularAcceleration) * dt;
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        body.SetActivationState(true);
        rb.ClearPending();
    }

    static void ApplyDamping(Rigidbody rb, RigidBody body, float dt)
    {
        rb.DampingStep = dt;
        if (rb.IsKinematic)
        {
            body.Damping = (0f, 0f);
            return;
        }
        // Jitter keeps (1 - factor) of the velocity each step; drag divides it by (1 + drag · dt).
        float linear = rb.Drag * dt / (1f + rb.Drag * dt);
        float angular = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
        body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    void WriteBack()
    {
        _writePass++;
        int deepest = -1;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            if (!body.IsActive)
            {
                // Asleep: it did not move; an interpolated transform is put on its last pose once.
                if (rb.Interpolate && !rb.InterpolationSettled)
                {
                    rb.PreviousPosition = rb.CurrentPosition;
                    rb.PreviousRotation = rb.CurrentRotation;
                }
                continue;
            }
            var position = body.Position.ToNumerics();
            var rotation = body.Orientation.ToNumerics();
            if (rb.Interpolate)
            {
                rb.CurrentPosition = position;
                rb.CurrentRotation = rotation;
                rb.InterpolationSettled = false;
            }
            deepest = Math.Max(deepest, MarkForWrite(rb, position, rotation));
        }
        WriteMarked(deepest);
    }

    // A shape that changed size or place in its body is re-filed in the broad phase only when it
    // left the room its proxy was given, the test the world applies to moving shapes: a shrinking
    // shot never leaves it.
    void RefreshProxy(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        var nodes = Tree.Nodes;
        int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
        if ((uint)node < (uint)nodes.Length && nodes[node].Proxy == shape && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        Tree.Update(shape);
    }

    /// <summary>
    /// Puts interpolated bodies between their last two physics poses; <paramref name="alpha"/> is how
    /// far the clock has run into the next step (0 to 1). Called once a frame after the physics steps.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        if (_world == null || _disposed) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        _writePass++;
        int deepest = -1;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Interpolate || rb.IsKinematic || rb.InterpolationSettled) continue;
            var position = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
            var rotation = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            if (rb.PreviousPosition == rb.CurrentPosition && rb.PreviousRotation == rb.CurrentRotation)
                rb.InterpolationSettled = true;
            deepest = Math.Max(deepest, MarkForWrite(rb, position, rotation));
        }
        WriteMarked(deepest);
    }

    int MarkForWrite(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb.WritePass = _writePass;
        rb.WritePosition = position;
        rb.WriteRotation = rotation;
        int depth = 0;
        for (var p = rb.Transform.Parent; p != null; p = p.Parent) depth++;
        rb.WriteDepth = depth;
        return depth;
    }

    // Parents before children: a body under another body must be placed after it, or the parent's
    // move would carry it off its pose. Versions are read once everything is in place.
    void WriteMarked(int deepest)
    {
        for (int depth = 0; depth <= deepest; depth++)
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb.WritePass == _writePass && rb.WriteDepth == depth)
                    rb.Transform.SetPositionAndRotation(rb.WritePosition, rb.WriteRotation);
            }
        if (deepest < 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.WritePass == _writePass) rb.TransformStamp = ChainStamp(rb.Transform, null);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    /// <summary>Keeps triggers out of the solver, and layers the matrix keeps apart.</summary>
    sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }
}
