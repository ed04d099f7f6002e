/// <summary>Where an item is worn. The names are spelled into resource paths; do not rename.</summary>
public enum EquipmentPlace
{
    Head = 0,
    Body = 1,
    Belt = 2,
    Boots = 3,
    SecondaryWeapon = 4,
}

/// <summary>Item categories.</summary>
public enum ItemType
{
    Belt = 0,
    Boots = 1,
    Armor = 2,
    SecondaryWeapon = 3,
    Hat = 4,
}
