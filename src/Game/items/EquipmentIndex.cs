/// <summary>
/// Index into a per-level array of equipment, weapons or places: a level past the end takes the
/// last entry and a negative one the first, so a set level beyond the authored tiers still dresses
/// the character instead of failing.
/// </summary>
public static class EquipmentIndex
{
    public static int Clamp(int index, int length) => index < 0 ? 0 : index >= length ? length - 1 : index;
}
