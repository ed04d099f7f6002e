namespace Engine;

/// <summary>
/// The components of one frame phase that would be called now (started, enabled, on an active
/// object, not destroyed), kept in the order they were added. Pooled instances waiting off and
/// disabled components are not in it, so a pass costs what is live, not what is registered.
/// </summary>
internal sealed class ActiveComponents
{
    // Members first to last; the pass reads the array itself, which is replaced only when it grows.
    internal Component[] Items = new Component[256];
    internal int Count;
    readonly FramePhases _phase;
    // Components of the phase not destroyed, live or not: the array has room for all of them, made
    // as they are added, so one coming on in play never grows it.
    int _registered;

    public ActiveComponents(FramePhases phase) => _phase = phase;

    public Component this[int index] => index < Count ? Items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Register()
    {
        if (++_registered > Items.Length) Array.Resize(ref Items, Math.Max(_registered, Items.Length * 2));
    }

    public void Unregister() => _registered--;

    /// <summary>Puts <paramref name="c"/> in or takes it out, as its state now says.</summary>
    public void Refresh(Component c, bool live)
    {
        bool member = (c.InPhases & _phase) != 0;
        if (live == member) return;
        int at = Search(c.Order);
        if (live)
        {
            at = ~at;
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Array.Copy(Items, at, Items, at + 1, Count - at);
            Items[at] = c;
            Count++;
            c.InPhases |= _phase;
        }
        else
        {
            Count--;
            Array.Copy(Items, at + 1, Items, at, Count - at);
            Items[Count] = null!;
            c.InPhases &= ~_phase;
        }
    }

    /// <summary>The index of the first member added after the one with <paramref name="order"/>.</summary>
    public int IndexAfter(int order)
    {
        int at = Search(order);
        return at >= 0 ? at + 1 : ~at;
    }

    // Members are sorted by their order of addition: a binary search finds a place.
    int Search(int order)
    {
        var items = Items;
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int o = items[mid].Order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
