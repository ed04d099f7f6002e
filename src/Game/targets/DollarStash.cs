using Engine;

/// <summary>A heap of money taken in one go; its collection effect stays behind and plays out.</summary>
public class DollarStash : Component
{
    public IntegerVariable accumulatedCoins = null!;
    public IntegerVariable coinIncrease = null!;
    public SceneObject? ps;
    bool _collected;

    public void Collect()
    {
        // A stash is worth its money once.
        if (_collected) return;
        _collected = true;
        if (ps != null)
        {
            ps.Transform.SetParent(null);
            ps.SetActive(true);
        }
        GameObject.SetActive(false);
        accumulatedCoins.Value = Capped.Add(accumulatedCoins.Value, coinIncrease.Value);
    }
}
