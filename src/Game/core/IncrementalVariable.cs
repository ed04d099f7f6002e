using Engine;

/// <summary>One purchasable upgrade: identity, name, current level and its price and effect tables.</summary>
public struct IncrementalInfo
{
    public string id;
    public string displayName;
    public int lvl;
    public int[] prices;
    public float[] effects;
    public int fixedPriceChange;
    public float fixedEffectChange;
}

/// <summary>
/// An upgrade that never runs out of levels: past the end of a table the price and the effect grow
/// by a fixed step per level, starting one step above the table's last entry.
/// </summary>
public class IncrementalVariable : DataAsset
{
    public IncrementalInfo incrementalInfo;

    public int GetPrice() => PriceAt(incrementalInfo.lvl);

    /// <summary>The price of buying the level after <paramref name="level"/>.</summary>
    public int PriceAt(int level)
    {
        int[] prices = incrementalInfo.prices;
        if (level < prices.Length) return prices[level];
        return unchecked(prices[prices.Length - 1] + incrementalInfo.fixedPriceChange * (level - prices.Length + 1));
    }

    public float GetEffect() => EffectAt(incrementalInfo.lvl);

    /// <summary>The effect at <paramref name="level"/>.</summary>
    public float EffectAt(int level)
    {
        float[] effects = incrementalInfo.effects;
        if (level < effects.Length) return effects[level];
        return effects[effects.Length - 1] + incrementalInfo.fixedEffectChange * (float)(level - effects.Length + 1);
    }

    public int GetLevel() => incrementalInfo.lvl;

    public string GetDisplayName() => incrementalInfo.displayName;

    public string GetID() => incrementalInfo.id;

    // No cap and no saving here: the upgrade button stores the level after a purchase.
    public void IncreaseLevel(int amount) => incrementalInfo.lvl += amount;
}
