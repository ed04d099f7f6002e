using Content.Scenes;
using Engine;
using Kestrune;

namespace Content;

/// <summary>Everything the app needs to play: the assets, the two scenes, and the boot entry.</summary>
public static class GameContent
{
    /// <summary>Makes the game's assets and registers its scenes; returns the assets.</summary>
    /// <param name="levels">The levels to play; the shipped ones when not given.</param>
    public static GameAssets Install(Runtime runtime, LevelSet? levels = null)
    {
        var assets = new GameAssets(runtime);
        if (levels != null) assets.LevelSet = levels;
        // Parsed while the rest of the game starts, so the first level build is not kept waiting.
        LevelManager.PrefetchLevels(assets.LevelSet.Store, assets.LevelSet.Folder);
        // The runtime's own first-use tables, made now rather than in a frame of play.
        RuntimeWarmup.Start(typeof(Runtime).Assembly, typeof(LevelManager).Assembly, typeof(GameContent).Assembly);
        foreach (var clip in GameSounds.Shared.All) runtime.Audio.Preload(clip);
        runtime.Scenes.Register(BootScene.Name, rt => BootScene.Build(rt, assets));
        runtime.Scenes.Register(GameAssets.GameSceneName, rt => GameScene.Build(rt, assets));
        return assets;
    }

    /// <summary>Installs the game and builds the boot scene, which loads the first level.</summary>
    public static GameAssets Boot(Runtime runtime)
    {
        var assets = Install(runtime);
        runtime.Scenes.LoadNow(BootScene.Name);
        return assets;
    }
}
