using System.Numerics;
using Engine.Mathematics;

namespace Engine.Cameras;

/// <summary>
/// A camera pose that drives the main camera while it is live. Of all enabled virtual cameras the
/// one with the highest <see cref="Priority"/> is live (on a tie, the one enabled last); when the
/// live one changes, the main camera blends over to it (see <see cref="VirtualCameras"/>).
///
/// Every frame, after all late updates, each enabled virtual camera works out its pose in stages and
/// keeps it on its own transform:
/// <list type="number">
/// <item>Positioning: with a <see cref="Follow"/> target, its position damps toward the target's
///   position plus <see cref="FollowOffset"/>, each axis with its own <see cref="Damping"/>.
///   Without one, or while the target is not at a finite place, it stays where its transform is.</item>
/// <item>Extensions: every enabled <see cref="VirtualCameraExtension"/> on its object may change the
///   position just computed.</item>
/// <item>Aim: with a <see cref="LookAt"/> target it turns toward it (damped by
///   <see cref="LookAtDamping"/>); without one it keeps its transform's rotation.</item>
/// </list>
/// </summary>
public sealed class VirtualCamera : Component
{
    public const int DefaultPriority = 10;

    Transform? _follow;
    Vector3 _velocity;
    bool _warp = true;

    /// <summary>What the camera moves with; null leaves it where its transform puts it.</summary>
    public Transform? Follow
    {
        get => _follow;
        set
        {
            if (_follow == value) return;
            // A first target is taken up at once; a new one is damped toward from where we are.
            if (_follow == null) _warp = true;
            _follow = value;
        }
    }

    /// <summary>Where the camera sits from its follow target, in world axes.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -8f);

    /// <summary>
    /// Seconds, per world axis, the position takes to catch up with its target (a critically damped
    /// spring, so about that long to close the gap, without overshooting). 0 follows rigidly.
    /// </summary>
    public Vector3 Damping { get; set; }

    /// <summary>What the camera turns to face; null keeps its transform's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Seconds the aim takes to catch up with its target; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>Vertical field of view in degrees, handed to the main camera while live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The highest enabled one is live.</summary>
    public int Priority { get; set; } = DefaultPriority;

    public bool IsLive => Runtime.Graphics.VirtualCameras.Live == this;

    /// <summary>The next update places the camera on its targets without damping.</summary>
    public void ResetDamping()
    {
        _warp = true;
        _velocity = Vector3.Zero;
    }

    protected internal override void OnEnable()
    {
        ResetDamping();
        Runtime.Graphics.VirtualCameras.Register(this);
    }

    protected internal override void OnDisable() => Runtime.Graphics.VirtualCameras.Unregister(this);

    /// <summary>One camera update: positioning, extensions, aim.</summary>
    internal void UpdatePose(float deltaTime)
    {
        var start = Transform.Position;
        var position = start;
        if (FollowTarget(out var desired))
        {
            if (_warp || !(deltaTime > 0f))
            {
                if (_warp) position = desired;
            }
            else
            {
                var d = Damping;
                position = new Vector3(
                    Damp(position.X, desired.X, ref _velocity.X, d.X, deltaTime),
                    Damp(position.Y, desired.Y, ref _velocity.Y, d.Y, deltaTime),
                    Damp(position.Z, desired.Z, ref _velocity.Z, d.Z, deltaTime));
            }
        }

        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is VirtualCameraExtension ext && ext.IsActiveAndEnabled)
                ext.AfterPositioning(this, ref position, deltaTime);
        if (!IsFinite(position))
        {
            position = start;
            _velocity = Vector3.Zero;
        }
        Transform.Position = position;

        if (LookAt != null && !LookAt.GameObject.IsDestroyed)
        {
            var toTarget = LookAt.Position - position;
            if (toTarget.LengthSquared() > 1e-10f)
            {
                var aim = MathEx.LookRotation(toTarget, Vector3.UnitY);
                if (!_warp && LookAtDamping > 0f && deltaTime > 0f)
                {
                    // Frame-rate independent: the same share of the turn is left after the same time.
                    float t = 1f - MathF.Exp(-4f * deltaTime / LookAtDamping);
                    aim = Quaternion.Slerp(Transform.Rotation, aim, t);
                }
                Transform.Rotation = aim;
            }
        }
        _warp = false;
    }

    // A target at NaN or infinity (the fault of whatever moved it) is not followed: the camera
    // holds, and its damping stays clean, until the target is back in the world.
    bool FollowTarget(out Vector3 desired)
    {
        desired = default;
        if (_follow == null || _follow.GameObject.IsDestroyed) return false;
        desired = _follow.Position + FollowOffset;
        return IsFinite(desired);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(smoothTime > 0f))
        {
            velocity = 0f;
            return target;
        }
        return MathEx.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
    }
}

/// <summary>
/// Changes what a <see cref="VirtualCamera"/> on the same object computes: it is called after the
/// camera's positioning stage, every camera update, with the position just worked out.
/// </summary>
public abstract class VirtualCameraExtension : Component
{
    /// <summary>
    /// Runs after <paramref name="camera"/> has positioned itself this update; what is left in
    /// <paramref name="position"/> is the camera's position from then on (the aim and the damping of
    /// the next update start from it).
    /// </summary>
    protected internal abstract void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime);
}
