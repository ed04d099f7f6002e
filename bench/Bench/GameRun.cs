using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>The shipped game on the headless host, booted and played up to a chosen point.</summary>
sealed class GameRun : IDisposable
{
    readonly string _dir;

    public GameRun(bool fileLog, bool autopilot, bool boot = true, int seed = 7, int? autopilotLevels = null, bool window = false,
        string? assetsDir = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "vr-bench-game", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDir = _dir, FileLog = fileLog, Seed = seed, AssetsDir = assetsDir ?? RepoAssets() });
        Assets = GameContent.Install(Runtime);
        if (window)
        {
            // The real window (under Xvfb on a machine without a screen), the autopilot's finger on it.
            AnyHost = new DesktopHost(Runtime, new DesktopHostOptions { WrapInput = inner => new Autopilot(Runtime, Assets, inner, autopilotLevels) });
            Host = null!;
        }
        else
        {
            Host = autopilot ? new HeadlessHost(Runtime, new Autopilot(Runtime, Assets, null, autopilotLevels)) : new HeadlessHost(Runtime);
            AnyHost = Host;
        }
        if (boot) Runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
    }

    public Runtime Runtime { get; }
    public GameAssets Assets { get; }
    public HeadlessHost Host { get; }
    /// <summary>The headless host, or the desktop one of a run in a window.</summary>
    public Engine.Hosting.Host AnyHost { get; }

    /// <summary>A scene load is pending or the transition curtain is down: the level is being cleared or built.</summary>
    public bool IsLoadingLevel => Runtime.Scenes.IsLoading || Assets.IsSceneTransitioning.Value;

    /// <summary>Through the curtain and the first tap: the runner is off.</summary>
    public void PlayUntilStarted()
    {
        for (int i = 0; i < 2000 && !Assets.IsGameStarted.Value; i++) Host.Frame();
        if (!Assets.IsGameStarted.Value) throw new InvalidOperationException("The run never started.");
    }

    /// <summary>Until the level stands and the curtain is up, without a tap.</summary>
    public void WaitForLevel()
    {
        for (int i = 0; i < 2000 && (Assets.IsSceneTransitioning.Value || Runtime.FindWithTag("Player") == null); i++) Host.Frame();
        Host.Step(60);
    }

    // The benchmark runs from a generated folder, so the shipped levels are read from the checkout.
    public static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("Run the benchmarks from the repository.");
    }

    public void Dispose()
    {
        AnyHost.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
