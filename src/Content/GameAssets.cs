using Engine;
using Kestrune;

namespace Content;

/// <summary>
/// The game's shared variables and events, made once per runtime. Field names say what each
/// asset is; the phase events and the two lens stats are also reachable by resource path.
/// </summary>
public sealed class GameAssets
{
    public const string GameSceneName = "Game";
    /// <summary>What one dollar stash pays: a dozen coins or more.</summary>
    public const int StashWorth = 25;

    public readonly IntegerVariable Coin, AccumulatedCoin, Level;
    public readonly BooleanVariable IsGameStarted, IsSceneTransitioning, CanShoot, IsGameEndStarted;
    /// <summary>The development keys (N completes the level, A hits combo gates); on only with --dev.</summary>
    public readonly BooleanVariable DevelopmentKeys;
    public readonly IntegerVariable Era, StashValue;
    public readonly StateVariable CurrentState;
    public readonly GameEvent GameStart, RunnerStart, GameEndStart, GameOverStart;
    public readonly GameEvent StartLoading, FinishLoading, NextLevelButtonClicked, RetryButtonClicked, GameEnd, IncrementalChanged;
    public readonly SceneVariable GameScene;
    public readonly FloatVariable HorizontalSwipe, VerticalSwipe, SpeedBoost, SpeedDeBoost;
    public readonly FloatVariable Rate, Range, CoinsForAnalytics;
    public readonly IncrementalVariable FireRateUpgrade;
    /// <summary>The equipment's rarity tier and the main weapon model's level; both written by their controllers.</summary>
    public readonly IntegerVariable SetLevel, GunLevel;
    /// <summary>The other two upgrades: set-level progress owned at the start of a run, and the gun collection.</summary>
    public readonly IncrementalVariable SetLevelUpgrade, GunCollectionUpgrade;

    /// <summary>The levels this game plays: the shipped ones unless the player gave a folder of their own.</summary>
    public LevelSet LevelSet { get; set; }
    /// <summary>The level manager's templates, made once with these assets.</summary>
    public Dictionary<string, ObjectTemplate> LevelTemplates => _levelTemplates ??= Content.LevelTemplates.Create(_runtime, this);
    Dictionary<string, ObjectTemplate>? _levelTemplates;
    /// <summary>The weapons' projectile, hit effect and hit sound, pooled.</summary>
    public Templates.CombatTemplates Combat => _combat ??= new Templates.CombatTemplates(_runtime);
    Templates.CombatTemplates? _combat;
    /// <summary>Items by resource path, their equipment, clones, platforms and timers.</summary>
    public Templates.ItemTemplates Items => _items ??= new Templates.ItemTemplates(_runtime, this);
    Templates.ItemTemplates? _items;
    /// <summary>The targets' hit and break sounds, pooled.</summary>
    public Templates.SoundTemplates Sounds => _sounds ??= new Templates.SoundTemplates(_runtime);
    Templates.SoundTemplates? _sounds;
    readonly Runtime _runtime;

    public GameAssets(Runtime runtime)
    {
        _runtime = runtime;
        LevelSet = LevelSet.Shipped(runtime.Resources);
        T Make<T>(string name, string? path = null) where T : DataAsset, new() => runtime.CreateAsset<T>(name, path);

        Coin = Make<IntegerVariable>("Coin");
        AccumulatedCoin = Make<IntegerVariable>("AccumulatedCoin");
        Level = Make<IntegerVariable>("Level");
        IsGameStarted = Make<BooleanVariable>("IsGameStarted");
        IsSceneTransitioning = Make<BooleanVariable>("IsSceneTransitioning");
        CanShoot = Make<BooleanVariable>("CanShoot");
        CanShoot.Value = true;
        CurrentState = Make<StateVariable>("CurrentState");
        IsGameEndStarted = Make<BooleanVariable>("IsGameEndStarted");
        DevelopmentKeys = Make<BooleanVariable>("DevelopmentKeys");
        Era = Make<IntegerVariable>("Era");
        StashValue = Make<IntegerVariable>("StashValue");
        StashValue.Value = StashWorth;

        GameStart = Make<GameEvent>("GameStart");
        RunnerStart = Make<GameEvent>("RunnerStart");
        GameEndStart = Make<GameEvent>("GameEndStart");
        GameOverStart = Make<GameEvent>("GameOverStart");
        StartLoading = Make<GameEvent>("SceneStartLoading");
        FinishLoading = Make<GameEvent>("SceneFinishLoading");
        NextLevelButtonClicked = Make<GameEvent>("NextLevelButtonClicked");
        RetryButtonClicked = Make<GameEvent>("RetryButtonClicked");
        GameEnd = Make<GameEvent>("GameEnd");
        IncrementalChanged = Make<GameEvent>("IncrementalChanged");

        GameScene = Make<SceneVariable>("GameScene");
        GameScene.sceneInfo = new SceneInfo
        {
            sceneName = GameSceneName,
            loadSceneMode = SceneLoadMode.Replace,
            startLoadingEvent = StartLoading,
            finishLoadingEvent = FinishLoading,
        };

        HorizontalSwipe = Make<FloatVariable>("HorizontalSwipe");
        VerticalSwipe = Make<FloatVariable>("VerticalSwipe");
        // 1 is the neutral speed multiplier.
        SpeedBoost = Make<FloatVariable>("SpeedBoost");
        SpeedBoost.Value = 1f;
        SpeedDeBoost = Make<FloatVariable>("SpeedDeBoost");
        SpeedDeBoost.Value = 1f;
        Rate = Make<FloatVariable>("Rate", "Rate");
        Range = Make<FloatVariable>("Range", "Range");
        CoinsForAnalytics = Make<FloatVariable>("coins");

        SetLevel = Make<IntegerVariable>("SetLevel");
        GunLevel = Make<IntegerVariable>("GunLevel");
        FireRateUpgrade = Make<IncrementalVariable>("FireRate");
        FireRateUpgrade.incrementalInfo = Economy.FireRate;
        SetLevelUpgrade = Make<IncrementalVariable>("SetLevelProgress");
        SetLevelUpgrade.incrementalInfo = Economy.SetLevelProgress;
        GunCollectionUpgrade = Make<IncrementalVariable>("GunCollection");
        GunCollectionUpgrade.incrementalInfo = Economy.GunCollection;
    }
}
