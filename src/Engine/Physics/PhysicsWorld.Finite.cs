using System.Numerics;
using System.Text;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter has no answer to a NaN or an infinity: one in a pose or a velocity spreads through the
    // broad phase and the solver and aborts a later step from deep inside Jitter. Every pose the
    // world takes from a transform, and every velocity a component hands a body, is checked here
    // first. A refused one leaves the body where it last was (its transform put back on it, where
    // the transform's own chain allows), with one error in the log until it is finite again.

    /// <summary>
    /// True when <paramref name="rb"/> may take this pose from its transform. Otherwise the body
    /// keeps its own and its transform is put back on it.
    /// </summary>
    bool AcceptsPose(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (JitterMath.IsFinite(position) && JitterMath.IsFinite(rotation))
        {
            rb.PoseRefused = false;
            return true;
        }
        if (!rb.PoseRefused)
        {
            rb.PoseRefused = true;
            _runtime.Log.Error($"Physics refused a non-finite pose for '{PathOf(rb.GameObject)}' (position {position}, rotation {rotation}); the body stays where it was");
        }
        var body = rb.Body!;
        rb.Transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
        rb.TransformStamp = ChainStamp(rb.Transform, null);
        return false;
    }

    /// <summary>The same for a static collider, which stays where its static body is.</summary>
    bool AcceptsPose(Collider c, Vector3 position, Quaternion rotation)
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
        _runtime.Log.Error($"Physics refused a non-finite pose for the collider of '{PathOf(c.GameObject)}' ({what}); it stays where it was");

    /// <summary>Logs a refused velocity, force or torque once until the body is given a finite one.</summary>
    internal void RefuseMotion(Rigidbody rb, string what, Vector3 value)
    {
        if (rb.MotionRefused) return;
        rb.MotionRefused = true;
        _runtime.Log.Error($"Physics refused a non-finite {what} {value} for '{PathOf(rb.GameObject)}'; the body keeps its motion");
    }

    /// <summary>"Level/Block20/Body": which object it is, for a line in the log.</summary>
    static string PathOf(SceneObject obj)
    {
        var path = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path.Insert(0, '/').Insert(0, t.GameObject.Name);
        return path.ToString();
    }
}
