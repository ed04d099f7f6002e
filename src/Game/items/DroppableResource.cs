using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A small cube knocked off a platform or a sphere. It flies free for a moment, then homes in on
/// its target, blending its velocity towards 10 units a second straight at it the closer it gets,
/// and runs its callback on arrival. A cube that arrived can be put back where it was made, so a
/// platform refills from cubes it already has.
/// </summary>
public class DroppableResource : Component
{
    public const float ArriveDistance = 0.15f;
    public const float HomingSpeed = 10f;
    public const float HomingForce = 30f;

    Rigidbody? rb;
    public bool isUICollectible;
    public bool isPlatformDroppable;
    public string uiTargetTag = "";
    Transform? resourceTarget;
    bool isDropped;
    float dropTimer;
    public float startCollectTime = 1.5f;
    /// <summary>For targets close to the camera (the set-level bar): the cube shrinks on the way so it does not fill the view.</summary>
    public bool shrinksOnTheWay;
    float? initialDistance;
    Vector3 _restScale;
    Vector3 randomTorque;
    Action? collectAction;
    Tween tween;
    Transform? home;
    Vector3 homePosition, homeScale;
    Quaternion homeRotation;

    public bool IsDropped => isDropped;
    /// <summary>The object the cube was made under.</summary>
    public Transform? Home => home;
    /// <summary>Knocked off and done: arrived, or gone with its target.</summary>
    public bool IsSpent => isDropped && !GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (isUICollectible && uiTargetTag.Length > 0) resourceTarget = Runtime.FindWithTag(uiTargetTag)?.Transform;
        randomTorque = Random.InsideUnitSphere * 10f;
        rb = GetComponent<Rigidbody>();
        home = Transform.Parent;
        homePosition = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        homeScale = Transform.LocalScale;
    }

    /// <summary>Puts a spent cube back in its place under the object it was made under, at rest and shown.</summary>
    public void Restore()
    {
        Transform.SetParent(home, keepWorldPose: false);
        Transform.LocalPosition = homePosition;
        Transform.LocalRotation = homeRotation;
        Transform.LocalScale = homeScale;
        isDropped = false;
        dropTimer = 0f;
        initialDistance = null;
        collectAction = null;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        GameObject.SetActive(true);
    }

    /// <summary>Knocks the cube loose towards <paramref name="target"/> (or the target found on creation).</summary>
    public void Drop(Transform? target, Action? collectAction)
    {
        if (target != null) resourceTarget = target;
        this.collectAction = collectAction;
        float k;
        if (isPlatformDroppable)
        {
            // Cubes leave sideways away from the block's middle.
            var p = Transform.LocalPosition;
            float length = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
            k = length <= 0.00001f ? 0f : -2f * p.X / length;
        }
        else
        {
            k = Transform.LocalPosition.X > 0f ? 1f : -1f;
        }
        Transform.SetParent(null, keepWorldPose: true);
        dropTimer = 0f;
        isDropped = true;
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.IsKinematic = false;
        rb.AddForce(new Vector3(1.5f * k, 3f, 0f), ForceMode.VelocityChange);
        rb.AddTorque(randomTorque, ForceMode.Force);
    }

    public void Shake(float delay)
    {
        if (tween.IsPlaying) return;
        tween = Runtime.Tweens.PunchScale(Transform, new Vector3(0.5f), 0.25f, 10, 1f).SetDelay(delay);
    }

    public void ChangeColor(Color color) =>
        GameObject.GetComponentInChildren<MeshRenderer>()?.SetColor(MeshRenderer.BaseColorProperty, color);

    protected override void LateUpdate()
    {
        if (isDropped)
        {
            dropTimer += Time.DeltaTime;
            // The target went (an item swapped away): the cube goes without paying out.
            if (resourceTarget == null || resourceTarget.GameObject.IsDestroyed)
            {
                GameObject.SetActive(false);
                return;
            }
        }
        if (!isDropped || dropTimer < startCollectTime) return;

        var target = resourceTarget!.Position;
        var position = Transform.Position;
        float d = Vector3.Distance(position, target);
        if (initialDistance == null) _restScale = Transform.LocalScale;
        initialDistance ??= d;
        if (shrinksOnTheWay && initialDistance.Value > 0f) Transform.LocalScale = _restScale * MathF.Max(0.25f, d / initialDistance.Value);
        // Every frame of every homing cube: kept out of a normal run's log.
        if (Log.Verbose) Log.Debug(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (d <= ArriveDistance)
        {
            collectAction?.Invoke();
            GameObject.SetActive(false);
            return;
        }
        if (rb == null) return;
        float t = initialDistance.Value > 0f ? Math.Clamp(1f - d / initialDistance.Value, 0f, 1f) : 1f;
        var u = d <= 0.00001f ? Vector3.Zero : (target - position) / d;
        var velocity = rb.Velocity;
        rb.Velocity = velocity + t * (u * HomingSpeed - velocity);
        rb.AddForce(u * HomingForce, ForceMode.Force);
        rb.AddTorque(randomTorque, ForceMode.Force);
    }
}
