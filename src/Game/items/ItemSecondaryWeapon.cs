/// <summary>
/// No record: its whole effect is the equipment object the manager shows for the secondary-weapon
/// place, which carries the second weapon.
/// </summary>
public class ItemSecondaryWeapon : Item
{
    public override void Foresee(ref ShotRecords strongest) => strongest.SecondWeapon = true;

    public override void Affect(PlayerItemManager playerItemManager) { }

    public override void IncreaseLvl() { }
}
