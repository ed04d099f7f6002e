/// <summary>A weapon's base values, before upgrades, lenses and items.</summary>
public struct WeaponData
{
    /// <summary>Shots per second.</summary>
    public float baseShootRate;
    /// <summary>Flight range in world units along the road (z).</summary>
    public float baseShootRange;
    /// <summary>Damage of one projectile.</summary>
    public float baseDamage;
}
