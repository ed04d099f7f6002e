using Engine;
using Engine.Animation;

/// <summary>The main weapon: throws its projectile with the hand's "Throw" animation.</summary>
public class Weapon : WeaponBase
{
    public ObjectTemplate? throwable;
    /// <summary>What the shots leave where they hit; only for reserving them with a level.</summary>
    public ObjectTemplate? hitEffect;
    public HandController? handController;
    public Animator? animator;

    /// <summary>
    /// Asks the pool, for the level being built, for the shots and hit effects that everything
    /// firing under <paramref name="strongest"/> can have out at once: the runner, its clones and
    /// each one's second weapon, all counted at this weapon's rate (the fastest). A volley in play
    /// then makes none.
    /// </summary>
    public void ReserveShots(in ShotRecords strongest)
    {
        if (throwable == null) return;
        Runtime.Pool.Reserve(throwable, (int)Math.Min(AllShotsOut(strongest), MostShotsReserved));
        if (hitEffect != null) Runtime.Pool.Reserve(hitEffect, (int)Math.Min(MostHitEffectsOut(strongest) * Firing(strongest), MostShotsReserved));
    }

    /// <summary>The shots out at once of everything firing under <paramref name="records"/>: see <see cref="ReserveShots"/>.</summary>
    public long AllShotsOut(in ShotRecords records) => MostShotsOut(records) * Firing(records);

    static long Firing(in ShotRecords records) => (1L + records.multiplyPlayerData.multiplyAmount) * (records.secondWeapon ? 2 : 1);

    public override void Shoot()
    {
        base.Shoot();
        animator?.SetTrigger("Throw");
        CreateProjectiles(throwable!);
    }

    public override void Equip() { }

    public override void Unequip() { }
}
