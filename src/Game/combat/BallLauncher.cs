using System.Numerics;
using Engine;
using Kestrune;

/// <summary>The velocity and flight time of a throw that peaks at a set height over its start.</summary>
public readonly struct LaunchData
{
    public LaunchData(Vector3 initialVelocity, float timeToTarget)
    {
        this.initialVelocity = initialVelocity;
        this.timeToTarget = timeToTarget;
    }

    public readonly Vector3 initialVelocity;
    public readonly float timeToTarget;
}

/// <summary>
/// Throws its own body onto a target in a parabola that peaks <see cref="h"/> above the start,
/// under a gravity of its own rather than the world's.
/// </summary>
public class BallLauncher : Component
{
    public Rigidbody? m_Rb;
    public Transform? m_Target;
    public float h = 25f;
    public float gravity = -18f;
    public bool debugPath;

    protected override void Start()
    {
        m_Rb!.UseGravity = false;
        m_Rb.IsKinematic = true;
    }

    // A kinematic body ignores this, so the ball only falls once launched.
    protected override void FixedUpdate() => m_Rb!.AddForce(new Vector3(0f, gravity, 0f), ForceMode.Acceleration);

    /// <summary>Throws the body at the target; returns the seconds it takes to get there.</summary>
    public float Launch()
    {
        m_Rb!.IsKinematic = false;
        m_Rb.UseGravity = false;
        m_Rb.AddTorque(Utility.RandomVector(Random, -1f, 1f, -1f, 1f, 0f, 0f), ForceMode.Impulse);
        var data = CalculateLaunchData();
        m_Rb.Velocity = data.initialVelocity;
        return data.timeToTarget;
    }

    public void Reset()
    {
        m_Rb!.UseGravity = false;
        m_Rb.IsKinematic = true;
        m_Rb.Velocity = Vector3.Zero;
        m_Rb.AngularVelocity = Vector3.Zero;
    }

    public void DrawPath() { }

    /// <summary>
    /// The peak must lie above the target and the gravity must pull down; otherwise the roots and
    /// the division give no finite velocity.
    /// </summary>
    public LaunchData CalculateLaunchData()
    {
        var p = m_Rb!.Position;
        var q = m_Target!.Position;
        float dy = q.Y - p.Y;
        var d = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
        float t1 = MathF.Sqrt(-2f * h / gravity);
        float t2 = MathF.Sqrt(2f * (dy - h) / gravity);
        float timeToTarget = t1 + t2;
        float vy = MathF.Sqrt(-2f * gravity * h);
        float sign = gravity >= 0f ? 1f : -1f;
        var initialVelocity = d / timeToTarget - sign * new Vector3(0f, vy, 0f);
        return new LaunchData(initialVelocity, timeToTarget);
    }
}
