using Engine;
using Engine.Animation;

/// <summary>The main weapon: throws its projectile with the hand's "Throw" animation.</summary>
public class Weapon : WeaponBase
{
    public ObjectTemplate? throwable;
    public HandController? handController;
    public Animator? animator;

    public override void Shoot()
    {
        base.Shoot();
        animator?.SetTrigger("Throw");
        CreateProjectiles(throwable!);
    }

    public override void Equip() { }

    public override void Unequip() { }
}
