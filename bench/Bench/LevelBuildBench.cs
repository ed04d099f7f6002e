using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Kestrune;

namespace Bench;

/// <summary>
/// The level manager building the first level from the shipped files, as the playable scene does.
/// The cold job measures the first build of a fresh process (what a player waits for at start-up);
/// the warm job the builds after it, one per level played.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "FirstBuild")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, id: "LaterBuilds")]
public class LevelBuildBench
{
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
