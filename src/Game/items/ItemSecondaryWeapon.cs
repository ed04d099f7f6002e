/// <summary>
/// No record: its effect is the equipment object the manager shows for the secondary-weapon place,
/// which carries the second weapon. The shot records only note that it is carried.
/// </summary>
public class ItemSecondaryWeapon : Item
{
    public override void Affect(ref ShotRecords shots) => shots.secondWeapon = true;

    public override void Clear(ref ShotRecords shots) => shots.secondWeapon = false;

    public override void IncreaseLvl() { }
}
