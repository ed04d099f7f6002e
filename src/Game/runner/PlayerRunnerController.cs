using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>
/// Moves the player's character: forward at its speed, sideways with the finger's drag, held
/// inside the road. Runs only while the level is being played.
/// </summary>
public class PlayerRunnerController : Component
{
    public Animator animator = null!;
    public FloatVariable m_HorizontalSwipeConstant = null!;
    public FloatVariable m_SpeedBoost = null!;
    public FloatVariable m_SpeedDeBoost = null!;
    public BooleanVariable m_IsGameStarted = null!;
    public float m_PlayerSpeed = 10f;
    public bool Active = true;
    public float clamp = 3f;
    public BooleanVariable canShoot = null!;
    public bool canMoveHorizontally = true;

    // Declared for a visual lean the character never uses.
    public Transform? rotationTransform;
    public bool m_VisualRotatable;
    public float m_RotateMax;
    public float ref_RotateVelocity;
    public float m_RotateSmoothTime = 0.125f;
    public float m_RotateMaxSpeed = 360f;
    public float m_LeftLimit;
    public float m_RightLimit;
    public float m_HorizontalMovementConstant = 5f;
    public bool isRunning;

    protected override void Update()
    {
        if (!Active || !m_IsGameStarted.Value) return;
        animator.SetBool("Run", true);
        Transform.Position += RunnerMotion.Translation(Time.DeltaTime, canMoveHorizontally, m_HorizontalSwipeConstant.Value,
            m_PlayerSpeed, m_SpeedBoost.Value, m_SpeedDeBoost.Value, canShoot.Value);
    }

    protected override void LateUpdate() => RunnerMotion.ClampX(Transform, -clamp, clamp);

    /// <summary>Flips the run flag: at the end of the course it stops the runner (a second call would restart it).</summary>
    public void StopMovement()
    {
        m_IsGameStarted.Toggle();
        animator.SetBool("Run", false);
    }
}

static class RunnerMotion
{
    // The sideways factor 5 is fixed; firing switched off slows the run to three quarters.
    const float SidewaysFactor = 5f;
    const float NoShootSlowdown = 0.75f;

    public static Vector3 Translation(float dt, bool horizontal, float swipe, float speed, float boost, float deboost, bool canShoot)
    {
        var sideways = horizontal ? Vector3.UnitX * (swipe * SidewaysFactor) : Vector3.Zero;
        float forward = speed * dt * boost * deboost * (canShoot ? 1f : NoShootSlowdown);
        return sideways * dt + Vector3.UnitZ * forward;
    }

    public static void ClampX(Transform t, float min, float max)
    {
        var p = t.Position;
        float x = Math.Clamp(p.X, min, max);
        if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
    }
}
