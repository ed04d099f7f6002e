/// <summary>
/// The picks of one item from each of a level's item platforms, walked platform by platform, to find
/// the pick that puts the most shots out at once. Trying every pick grows by the platforms' item count
/// with each platform; instead only the picks that no other kept pick matches or beats on every record
/// are kept: more of a record never means fewer shots, so a beaten pick can never end up the
/// strongest. What is kept is bounded by the item table, not by the platforms, so the walk is linear
/// in them.
/// </summary>
public sealed class PlatformPicks
{
    List<ShotRecords> _kept = [new ShotRecords()];
    List<ShotRecords> _next = new();

    /// <summary>The picks kept so far, none beaten by another.</summary>
    public int Kept => _kept.Count;

    /// <summary>Back to the empty pick, before any platform.</summary>
    public void Clear()
    {
        _kept.Clear();
        _kept.Add(new ShotRecords());
    }

    /// <summary>One more platform, which hands out one of <paramref name="candidates"/>; a platform with none changes nothing.</summary>
    public void AddPlatform(List<Item> candidates)
    {
        if (candidates.Count == 0) return;
        _next.Clear();
        foreach (var sofar in _kept)
            foreach (var item in candidates)
            {
                var with = sofar;
                item.Foresee(ref with);
                KeepUnbeaten(with);
            }
        (_kept, _next) = (_next, _kept);
    }

    /// <summary>The kept pick that puts the most shots out through <paramref name="weapon"/>; of equals, the one with the most hit effects.</summary>
    public ShotRecords Strongest(Weapon weapon)
    {
        var best = _kept[0];
        long most = weapon.AllShotsOut(best);
        for (int i = 1; i < _kept.Count; i++)
        {
            long shots = weapon.AllShotsOut(_kept[i]);
            if (shots > most || (shots == most && weapon.MostHitEffectsOut(_kept[i]) > weapon.MostHitEffectsOut(best)))
            {
                most = shots;
                best = _kept[i];
            }
        }
        return best;
    }

    void KeepUnbeaten(in ShotRecords pick)
    {
        for (int i = 0; i < _next.Count; i++)
            if (_next[i].Covers(pick)) return;
        for (int i = _next.Count - 1; i >= 0; i--)
            if (pick.Covers(_next[i])) _next.RemoveAt(i);
        _next.Add(pick);
    }
}
