using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// The level manager building a level with more and more item platforms: the first platform level
/// of the shipped files with platforms added along its course, all of the five places in turn. A level
/// reserves the shots its platforms' items can put out, so this is where a search over the platforms'
/// picks would show: the build should take about as long with fifty platforms as with the shipped two.
/// </summary>
[Config(typeof(Config))]
public class PlatformLevelBuildBench
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"))
            .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15));
    }

    const int ShippedPlatformLevel = 5;

    [Params(2, 11, 50)]
    public int Platforms;

    string _assets = null!;
    GameRun _run = null!;
    SceneObject? _built;

    [GlobalSetup]
    public void Setup()
    {
        _assets = AssetsWithPlatforms(Platforms);
        _run = LevelBuildBench.NewRun(_assets);
    }

    [Benchmark]
    public void BuildLevel() => _built = LevelBuildBench.Build(_run);

    [IterationCleanup]
    public void Clear()
    {
        _run.Runtime.DestroyImmediate(_built);
        _built = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run.Dispose();
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    /// <summary>A copy of the shipped assets whose first level is <see cref="WithPlatforms"/>; the caller removes it.</summary>
    internal static string AssetsWithPlatforms(int count)
    {
        var assets = Path.Combine(Path.GetTempPath(), "vr-bench-platforms", Guid.NewGuid().ToString("N"));
        CopyFolder(GameRun.RepoAssets(), assets);
        File.WriteAllText(Path.Combine(assets, "Levels", "level0.json"), WithPlatforms(count));
        return assets;
    }

    /// <summary>The shipped platform level, its own platforms kept and more set between them up to <paramref name="count"/>.</summary>
    static string WithPlatforms(int count)
    {
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(GameRun.RepoAssets(), "Levels", "level" + ShippedPlatformLevel + ".json")))!;
        var objects = (JsonArray)level["gameObjects"]!;
        var shipped = objects.OfType<JsonObject>().Where(o => (string?)o["objectName"] == "ItemPlatform").ToList();
        for (int i = shipped.Count; i < count; i++)
        {
            var platform = (JsonObject)shipped[i % shipped.Count].DeepClone();
            platform["posX"] = i % 2 == 0 ? -1.6f : 1.6f;
            platform["posZ"] = 40f + (i * 140f / count);
            platform["JsonData"] = (i % 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
            objects.Add(platform);
        }
        return level.ToJsonString();
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
