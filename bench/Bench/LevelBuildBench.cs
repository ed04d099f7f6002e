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
/// the warm job the builds after it, one per level played. Both run with the game's runtime settings
/// (App.csproj); the physics library is plain IL here, precompiled in the game, so the game's first
/// build is a little quicker than this one.
/// </summary>
[Config(typeof(GameRuntimeConfig))]
public class LevelBuildBench
{
    sealed class GameRuntimeConfig : ManualConfig
    {
        public GameRuntimeConfig()
        {
            // As App.csproj sets them: no profile-guided tiering, no wait before methods are counted.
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
    public void Setup()
    {
        // Nothing of a level has run in this process yet; the player stands, as level objects look for it.
        _run = new GameRun(fileLog: false, autopilot: false, boot: false);
        _run.Runtime.Build(() => Content.Templates.PlayerTemplate.Build(_run.Runtime, _run.Assets));
    }

    [Benchmark]
    public void BuildFirstLevel()
    {
        var rt = _run.Runtime;
        var assets = _run.Assets;
        rt.Build(() =>
        {
            _built = rt.CreateObject("Level");
            _built.AddComponent<LevelManager>(m =>
            {
                m.level = assets.Level;
                m.GODict = assets.LevelTemplates;
                m.repeatingLevelStartPoint = Content.Layouts.RepeatingLevelStart;
            });
        });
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
