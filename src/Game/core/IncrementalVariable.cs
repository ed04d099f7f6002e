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
    /// <summary>
    /// The highest level a save may hold. No play gets near it (the shipped upgrades cost millions a
    /// level there), and prices, effects and the sums made from them stay in their numbers' bounds.
    /// </summary>
    public const int MaxLevel = 100_000;

    public IncrementalInfo incrementalInfo;

    public int GetPrice() => PriceAt(incrementalInfo.lvl);

    /// <summary>
    /// The price of buying the level after <paramref name="level"/>, from 0 to the largest int: a
    /// step that would pass it stops there, and a price below 0 would pay the player for buying.
    /// A level below 0 reads as level 0.
    /// </summary>
    public int PriceAt(int level)
    {
        int[] prices = incrementalInfo.prices;
        level = Math.Max(level, 0);
        long price = level < prices.Length
            ? prices[level]
            : prices[^1] + (long)incrementalInfo.fixedPriceChange * ((long)level - prices.Length + 1);
        return (int)Math.Clamp(price, 0, int.MaxValue);
    }

    public float GetEffect() => EffectAt(incrementalInfo.lvl);

    /// <summary>The effect at <paramref name="level"/>; a level below 0 reads as level 0.</summary>
    public float EffectAt(int level)
    {
        float[] effects = incrementalInfo.effects;
        level = Math.Max(level, 0);
        if (level < effects.Length) return effects[level];
        return effects[^1] + incrementalInfo.fixedEffectChange * (float)((long)level - effects.Length + 1);
    }

    public int GetLevel() => incrementalInfo.lvl;

    public string GetDisplayName() => incrementalInfo.displayName;

    public string GetID() => incrementalInfo.id;

    // No saving here: the upgrade button stores the level after a purchase. The sum stops at the
    // ends of an int rather than wrap to a level below 0.
    public void IncreaseLevel(int amount) => incrementalInfo.lvl = Capped.Add(incrementalInfo.lvl, amount);
}
