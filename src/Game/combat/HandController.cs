using Engine;
using Engine.Animation;

public enum Hand
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// The throwing hand's animation triggers, for event wiring. No inverse kinematics is applied: the
/// step after all updates has nothing to do, so the hand follows its animation alone.
/// </summary>
public class HandController : Component
{
    public Animator? animator;
    public Transform? handRetargeter;
    public Hand hand = Hand.Right;

    public void Throw() => animator?.SetTrigger("Throw");

    public void MageAttack() => animator?.SetTrigger("Attack");
}
