using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Keeps Jitter's poses and the transforms in step. Before a step static colliders and kinematic
/// bodies follow their transforms, a dynamic body whose transform was moved by hand jumps there,
/// and shapes follow their objects' scale; after it dynamic poses are written back, parents before
/// children, or put between the last two steps for interpolated bodies.
/// Jitter has no answer to a NaN or an infinity: one in a pose or a velocity spreads through the
/// broad phase and the solver and aborts a later step from deep inside Jitter. Every pose taken from
/// a transform, and every velocity a component hands a body, is checked here first. A refused one
/// leaves the body where it last was (its transform put back on it, where the transform's own chain
/// allows), with one error in the log until it is finite again.
/// </summary>
internal sealed class PoseSync
{
    // A kinematic body that moves further than this in one step jumps instead of sweeping through.
    const float KinematicJumpDistance = 2f;

    readonly PhysicsWorld _physics;
    readonly BodyRegistry _registry;
    readonly Log _log;

    public PoseSync(PhysicsWorld physics, BodyRegistry registry, Log log)
    {
        _physics = physics;
        _registry = registry;
        _log = log;
    }

    // ---- before the step -----------------------------------------------------------------------

    public void BeforeStep(float dt)
    {
        SyncStaticColliders();
        SyncBodies(dt);
    }

    void SyncStaticColliders()
    {
        // From the back: one that now sits under a body leaves the list, and the last one, already
        // seen, takes its slot.
        var colliders = _registry.Static;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            var t = c.Transform;
            int stamp = ChainStamp(t, null);
            if (stamp == c.PoseStamp && t.Parent == c.StampParent) continue;
            c.PoseStamp = stamp;
            if (Reowned(c, null)) continue;
            var body = c.StaticBody!;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!AcceptsPose(c, position, rotation)) continue;
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
            if (t.LossyScale != c.SyncedScale && PlaceShape(c, null) && !c.QueryOnly) RefreshProxy(c.Shape!);
            c.MovedStep = _physics.StepIndex;
        }
    }

    void SyncBodies(float dt)
    {
        var bodies = _registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            int stamp = ChainStamp(t, null);
            SyncBodyColliders(rb, t, stamp);
            if (rb.DampingStep != dt) ApplyDamping(rb, body, dt);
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

    void SyncBodyColliders(Rigidbody rb, Transform bodyTransform, int bodyStamp)
    {
        bool scaleChanged = false;
        if (bodyStamp != rb.ScaleStamp)
        {
            var scale = bodyTransform.LossyScale;
            scaleChanged = scale != rb.SyncedScale;
            rb.SyncedScale = scale;
            rb.ScaleStamp = bodyStamp;
        }
        bool changed = false;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            var t = c.Transform;
            int stamp = ChainStamp(t, bodyTransform);
            bool moved = stamp != c.PoseStamp || t.Parent != c.StampParent;
            if (!moved && !scaleChanged) continue;
            c.PoseStamp = stamp;
            if (Reowned(c, rb)) continue;
            changed |= PlaceShape(c, rb);
        }
        if (!changed) return;
        BodyRegistry.RefreshMass(rb);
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

    // A shape that changed size or place in its body is re-filed in the broad phase only when it
    // left the room its proxy was given, the test the world applies to moving shapes: a shrinking
    // shot never leaves it.
    void RefreshProxy(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        var tree = _physics.Tree;
        var nodes = tree.Nodes;
        int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
        if ((uint)node < (uint)nodes.Length && nodes[node].Proxy == shape && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        tree.Update(shape);
    }

    // ---- placing ---------------------------------------------------------------------------------

    /// <summary>
    /// Places the shape in its frame: the body's pose (without its scale) for a body's collider, or
    /// the collider object's own pose for a static one. Scale and the centre follow the object.
    /// False when that placement is not finite: the shape then stays where it was.
    /// </summary>
    public bool PlaceShape(Collider c, Rigidbody? owner)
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
        c.Shape!.Place(offset.ToJ(), linear);
        return true;
    }

    /// <summary>Puts the body on its transform's pose, unless that pose is not finite.</summary>
    public void TakePose(Rigidbody rb, RigidBody body, Transform t)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        if (!AcceptsPose(rb, position, rotation)) return;
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
    }

    public static void SettleInterpolation(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.PreviousPosition = rb.CurrentPosition = body.Position.ToNumerics();
        rb.PreviousRotation = rb.CurrentRotation = body.Orientation.ToNumerics();
        rb.InterpolationSettled = true;
    }

    /// <summary>
    /// After a collider's parent changed, moves it to the body it now sits under when that is not
    /// <paramref name="current"/> (null: it stood static). True when it moved, and its pose was set anew.
    /// </summary>
    bool Reowned(Collider c, Rigidbody? current)
    {
        var parent = c.Transform.Parent;
        if (parent == c.StampParent) return false;
        c.StampParent = parent;
        var owner = BodyRegistry.FindOwner(c);
        if (owner == current) return false;
        _registry.Detach(c);
        _registry.Attach(c, owner);
        return true;
    }

    /// <summary>Sum of the transform versions from <paramref name="from"/> up to, not including, <paramref name="stopAt"/>.
    /// Versions only grow, so any change along the chain changes the sum.</summary>
    public static int ChainStamp(Transform from, Transform? stopAt)
    {
        int stamp = 0;
        for (var t = from; t != null && t != stopAt; t = t.Parent)
            stamp = unchecked(stamp + t.Version + 1);
        return stamp;
    }

    // ---- after the step --------------------------------------------------------------------------

    public void WriteBack()
    {
        int deepest = -1;
        var bodies = _registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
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

    /// <summary>
    /// Puts interpolated bodies between their last two physics poses; <paramref name="alpha"/> is how
    /// far the clock has run into the next step (0 to 1).
    /// </summary>
    public void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        int deepest = -1;
        var bodies = _registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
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
        rb.WritePosition = position;
        rb.WriteRotation = rotation;
        int depth = 0;
        for (var p = rb.Transform.Parent; p != null; p = p.Parent) depth++;
        rb.WriteDepth = depth;
        _marked.Add(rb);
        return depth;
    }

    // The bodies marked in this pass, in the order of the body list; room for every body made.
    readonly List<Rigidbody> _marked = new();

    // Parents before children: a body under another body must be placed after it, or the parent's
    // move would carry it off its pose. Versions are read once everything is in place.
    void WriteMarked(int deepest)
    {
        var marked = _marked;
        for (int depth = 0; depth <= deepest; depth++)
            for (int i = 0; i < marked.Count; i++)
            {
                var rb = marked[i];
                if (rb.WriteDepth == depth) rb.Transform.SetPositionAndRotation(rb.WritePosition, rb.WriteRotation);
            }
        for (int i = 0; i < marked.Count; i++)
            marked[i].TransformStamp = ChainStamp(marked[i].Transform, null);
        marked.Clear();
    }

    /// <summary>Room to mark every body made in one pass.</summary>
    public void MakeMarkRoom(int bodies) => _marked.EnsureCapacity(bodies);

    // ---- values Jitter cannot take -------------------------------------------------------------------

    /// <summary>
    /// True when <paramref name="rb"/> may take this pose from its transform. Otherwise the body
    /// keeps its own and its transform is put back on it.
    /// </summary>
    public bool AcceptsPose(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (JitterMath.IsFinite(position) && JitterMath.IsFinite(rotation))
        {
            rb.PoseRefused = false;
            return true;
        }
        if (!rb.PoseRefused)
        {
            rb.PoseRefused = true;
            _log.Error($"Physics refused a non-finite pose for '{PathOf(rb.GameObject)}' (position {position}, rotation {rotation}); the body stays where it was");
        }
        var body = rb.Body!;
        rb.Transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
        rb.TransformStamp = ChainStamp(rb.Transform, null);
        return false;
    }

    /// <summary>The same for a static collider, which stays where its static body is.</summary>
    public bool AcceptsPose(Collider c, Vector3 position, Quaternion rotation)
    {
        if (JitterMath.IsFinite(position) && JitterMath.IsFinite(rotation))
        {
            c.PoseRefused = false;
            return true;
        }
        if (!c.PoseRefused)
        {
            c.PoseRefused = true;
            LogColliderRefused(c, $"position {position}, rotation {rotation}");
        }
        var t = c.Transform;
        var body = c.StaticBody!;
        t.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
        c.PoseStamp = ChainStamp(t, null);
        return false;
    }

    void LogColliderRefused(Collider c, string what) =>
        _log.Error($"Physics refused a non-finite pose for the collider of '{PathOf(c.GameObject)}' ({what}); it stays where it was");

    /// <summary>Logs a refused velocity, force or torque once until the body is given a finite one.</summary>
    public void RefuseMotion(Rigidbody rb, string what, Vector3 value)
    {
        if (rb.MotionRefused) return;
        rb.MotionRefused = true;
        _log.Error($"Physics refused a non-finite {what} {value} for '{PathOf(rb.GameObject)}'; the body keeps its motion");
    }

    /// <summary>"Level/Block20/Body": which object it is, for a line in the log.</summary>
    static string PathOf(SceneObject obj)
    {
        var path = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path.Insert(0, '/').Insert(0, t.GameObject.Name);
        return path.ToString();
    }
}
