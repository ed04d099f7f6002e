using Content.Templates;
using Engine;
using Kestrune;

namespace Content;

/// <summary>The level manager's dictionary: every key a level file may name, and its template.</summary>
public static class LevelTemplates
{
    /// <summary>What ends a level: the arena, or on the last level of an era its golden finish. Every level holds exactly one.</summary>
    public static readonly string[] EndKeys = ["GameEnd", "EraFinish"];

    /// <summary>The validator the level manager and <c>levels check</c> share.</summary>
    public static LevelValidator Validator(IReadOnlyDictionary<string, ObjectTemplate> templates) => new(templates, EndKeys);

    public static Dictionary<string, ObjectTemplate> Create(Runtime runtime, GameAssets assets)
    {
        var keys = new Dictionary<string, ObjectTemplate>
        {
            ["Road"] = PickupTemplates.Road,
            ["Dollar"] = PickupTemplates.Dollar,
            ["EndContainer"] = PickupTemplates.EndContainer,
            ["EraFinish"] = PickupTemplates.EraFinish,
        };
        var targets = new TargetTemplates(runtime, new TargetAssets
        {
            AccumulatedCoin = assets.AccumulatedCoin,
            EraLevel = assets.Era,
            StashValue = assets.StashValue,
            GameEnd = assets.GameEnd,
            Sounds = assets.Sounds,
            DevelopmentKeys = assets.DevelopmentKeys,
        });
        targets.RegisterLevelKeys(keys);
        var lenses = new LensTemplates(assets.Sounds);
        lenses.RegisterLevelKeys(keys);
        RarityTemplates.RegisterLevelKeys(keys);
        // What level objects hand out from the pool as they are hit, broken and picked up: with room
        // for the most a level has out at once, so none is made in the middle of play.
        assets.PooledEffects.Clear();
        assets.PooledEffects.AddRange([
            (PickupTemplates.DollarCollect, 8),
            (targets.Burst, 8),
            (targets.Coin, 12),
            (lenses.HitFlash, 16),
            (RarityTemplates.HitBurst, 6),
        ]);
        keys[ItemTemplates.PlatformKey] = assets.Items.Platform;
        return keys;
    }

    /// <summary>The templates on a throwaway runtime, for the authoring tools.</summary>
    public static Dictionary<string, ObjectTemplate> ForTools()
    {
        var runtime = new Runtime(new RuntimeOptions { FileLog = false, DataDir = Path.Combine(Path.GetTempPath(), "volley-road-tools") });
        return Create(runtime, new GameAssets(runtime));
    }
}
