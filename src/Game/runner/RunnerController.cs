/*
 * Caches its transform on creation and offers overridable Move and Clamp steps, which run only
 * when called.
 */
using Engine;

/// <summary>A minimal runner base with no behaviour of its own.</summary>
public class RunnerController : Component
{
    public TouchControlHelper? touchControlHelper;
    public float forwardSpeed;
    public float horizontalSpeed;
    public float horizontalClamp;
    public bool CanMove;
    public Transform Ttransform = null!;

    protected override void OnCreate() => Ttransform = Transform;

    public virtual void Move(float multiplier) { }

    /// <summary>
    /// horizontalClamp must be zero or more, since Math.Clamp throws when its minimum exceeds its
    /// maximum.
    /// </summary>
    public virtual void Clamp() => RunnerMotion.ClampX(Ttransform, -horizontalClamp, horizontalClamp);

    public void StartMove() => CanMove = true;
}
