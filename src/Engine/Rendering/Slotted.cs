namespace Engine.Rendering;

/// <summary>Something kept in a list that knows its own place in it (-1 while out).</summary>
internal interface ISlotted
{
    int GraphicsSlot { get; set; }
}

/// <summary>
/// Lists whose members know their slot: joining and leaving cost one step each, not a search,
/// because a member leaving is replaced by the last. The order is not kept; the draw sorts anyway.
/// </summary>
internal static class Slotted
{
    public static void Add<T>(List<T> list, T item) where T : class, ISlotted
    {
        if (item.GraphicsSlot >= 0) return;
        item.GraphicsSlot = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class, ISlotted
    {
        int slot = item.GraphicsSlot;
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            list[slot].GraphicsSlot = slot;
        }
        list.RemoveAt(last);
        item.GraphicsSlot = -1;
    }
}
