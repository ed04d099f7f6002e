using Content.Templates;
using Engine;
using Kestrune;

namespace Content;

/// <summary>The level manager's dictionary: every key a level file may name, and its template.</summary>
public static class LevelTemplates
{
    /// <summary>What ends a level: the arena, or on the last level of an era its golden finish. Every level holds exactly one.</summary>
    public static readonly string[] EndKeys = ["GameEnd", "EraFinish"];

    /// <summary>The era finish raises the era, so it ends only the last level of an era.</summary>
    public static readonly LevelValidator.EraEnd EraEnd = new("EraFinish", Layouts.EraLength);

    /// <summary>The validator the level manager and <c>levels check</c> share.</summary>
    public static LevelValidator Validator(IReadOnlyDictionary<string, ObjectTemplate> templates) => new(templates, EndKeys, EraEnd);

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
            GunUpgrade = assets.GunCollectionUpgrade,
        });
        targets.RegisterLevelKeys(keys);
        new LensTemplates(assets.Sounds).RegisterLevelKeys(keys);
        RarityTemplates.RegisterLevelKeys(keys);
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
