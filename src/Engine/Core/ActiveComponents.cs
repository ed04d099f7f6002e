namespace Engine;

/// <summary>
/// The components of one frame phase that would be called now (started, enabled, on an active
/// object, not destroyed), kept in the order they were added. Pooled instances waiting off and
/// disabled components are not in it, so a pass costs what is live, not what is registered.
/// </summary>
internal sealed class ActiveComponents
{
    readonly List<Component> _list = new(256);
    readonly FramePhases _phase;
    // Components of the phase not destroyed, live or not: the list has room for all of them, made
    // as they are added, so one coming on in play never grows it.
    int _registered;

    public ActiveComponents(FramePhases phase) => _phase = phase;

    public int Count => _list.Count;
    public Component this[int index] => _list[index];

    public void Register()
    {
        if (++_registered > _list.Capacity) _list.EnsureCapacity(_registered);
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
            _list.Insert(~at, c);
            c.InPhases |= _phase;
        }
        else
        {
            _list.RemoveAt(at);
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
        int lo = 0, hi = _list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int o = _list[mid].Order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
