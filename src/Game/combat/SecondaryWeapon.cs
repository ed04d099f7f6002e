using Engine;
using Engine.Animation;

/// <summary>The weapon carried by the secondary-weapon item, thrown with the other hand.</summary>
public class SecondaryWeapon : WeaponBase
{
    public Animator? animator;
    public ObjectTemplate? throwable;

    public override void Shoot()
    {
        base.Shoot();
        animator?.SetTrigger("ThrowSecondary");
        CreateProjectiles(throwable!);
    }

    public override void Equip() { }

    public override void Unequip() { }
}
