namespace Engine;

/// <summary>Where an item keeps its own place in one list: -1 while it is out of it.</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// Lists whose members know their slot, so joining and leaving cost one step each, not a search:
/// a member leaving is replaced by the last. Their order is not kept.
/// </summary>
internal static class Slots
{
    public static void Add<T>(List<T> list, T item, SlotOf<T> slotOf)
    {
        ref int slot = ref slotOf(item);
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item, SlotOf<T> slotOf)
    {
        ref int slot = ref slotOf(item);
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            slotOf(moved) = slot;
        }
        list.RemoveAt(last);
        slot = -1;
    }
}
