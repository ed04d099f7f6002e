namespace Content;

/// <summary>
/// What upgrades cost and give, and what the set level and the gun collection need. A level pays
/// some 35 coins early on (20 to 50), so the first prices sit just under one level's money and
/// grow by about half a level's money per step: bought cheapest first, that is an upgrade after
/// every level at first and after every second level by the twentieth.
/// </summary>
public static class Economy
{
    /// <summary>Each level adds 20 to the rate total, 0.2 shots a second on the base 3.</summary>
    public static IncrementalInfo FireRate => new()
    {
        id = "fire_rate",
        displayName = "Fire rate",
        prices = [30, 45, 65, 90, 120],
        effects = [0f, 20f, 40f, 60f, 80f],
        fixedPriceChange = 35,
        fixedEffectChange = 20f,
    };

    /// <summary>Set-level points owned at the start of a run: the first level already pays the first tier.</summary>
    public static IncrementalInfo SetLevelProgress => new()
    {
        id = "set_level",
        displayName = "Rarity",
        prices = [40, 60, 85, 115, 150],
        effects = [0f, 10f, 20f, 35f, 50f, 70f, 95f],
        fixedPriceChange = 40,
        fixedEffectChange = 25f,
    };

    /// <summary>Collection points: every level adds 10, the guns come at 20, 50, 90 and 140.</summary>
    public static IncrementalInfo GunCollection => new()
    {
        id = "gun_collection",
        displayName = "Gun",
        prices = [35, 55, 80, 110, 145],
        effects = [0f, 10f],
        fixedPriceChange = 40,
        fixedEffectChange = 10f,
    };

    /// <summary>Points to leave each set level; the fifth rarity, past the table, is the top.</summary>
    public static readonly int[] ProgressPerSetLevel = [10, 25, 40, 60];

    /// <summary>Collection points at which each gun level ends; the last only sizes the top gun's bar.</summary>
    public static readonly int[] GunThresholds = [20, 50, 90, 140, 200];

    /// <summary>A rarity sphere's first tier: damage that knocks off one cube.</summary>
    public const float SphereDamagePerCube = 0.5f;
}
