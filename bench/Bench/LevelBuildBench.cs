using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;
using Kestrune;

namespace Bench;

/// <summary>
/// The level manager building the first level from the shipped files, as the playable scene does.
/// The cold job measures the first build of a fresh process (what a player waits for at start-up);
/// the warm job the builds after it, one per level played. Both run with the game's tiering settings
/// (GameRuntime.props); the physics library is plain IL in the processes this benchmark generates, so
/// the game's first build is quicker than the cold job's: `first-build` (<see cref="FirstBuildRun"/>)
/// measures it in fresh processes of this program, precompiled as the game is.
/// </summary>
[Config(typeof(GameRuntimeConfig))]
public class LevelBuildBench
{
    sealed class GameRuntimeConfig : ManualConfig
    {
        public GameRuntimeConfig()
        {
            // As GameRuntime.props sets them: no profile-guided tiering, no wait before methods are counted.
            var game = Job.Default.WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"));
            AddJob(game.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(10).WithWarmupCount(0).WithIterationCount(1).WithId("FirstBuild"));
            AddJob(game.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(30).WithId("LaterBuilds"));
        }
    }

    GameRun _run = null!;
    SceneObject? _built;

    [GlobalSetup]
    public void Setup() => _run = NewRun();

    [Benchmark]
    public void BuildFirstLevel() => _built = Build(_run);

    /// <summary>A game with nothing of a level run yet; the player stands, as level objects look for it.</summary>
    internal static GameRun NewRun(string? assetsDir = null)
    {
        var run = new GameRun(fileLog: false, autopilot: false, boot: false, assetsDir: assetsDir);
        run.Runtime.Build(() => Content.Templates.PlayerTemplate.Build(run.Runtime, run.Assets));
        return run;
    }

    /// <summary>The level manager and the level it builds, as the playable scene makes them.</summary>
    internal static SceneObject Build(GameRun run)
    {
        var rt = run.Runtime;
        var assets = run.Assets;
        SceneObject built = null!;
        rt.Build(() =>
        {
            built = rt.CreateObject("Level");
            built.AddComponent<LevelManager>(m =>
            {
                m.level = assets.Level;
                m.GODict = assets.LevelTemplates;
                m.repeatingLevelStartPoint = Content.Layouts.RepeatingLevelStart;
            });
        });
        return built;
    }

    [IterationCleanup]
    public void Clear()
    {
        _run.Runtime.DestroyImmediate(_built);
        _built = null;
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
