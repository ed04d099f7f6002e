using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>A headless host on a throwaway data folder, with the log captured.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(int seed = 1, string? dataDir = null)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = DataDir, Seed = seed, FileLog = false }));
        Runtime.Log.AddSink(Log);
    }

    readonly bool _ownsDataDir;

    /// <summary>A folder given by the test (a restart on the same data) is left for the test to remove.</summary>
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
