using Engine;

/// <summary>Holds the player's item manager and weapons for wiring; it does nothing itself.</summary>
public class PlayerShootManager : Component
{
    public PlayerItemManager? playerItemManager;
    public WeaponBase? mainWeapon;
    public WeaponBase? secondaryWeapon;
}
