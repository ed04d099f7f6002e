using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>A headless host on a throwaway data folder, with the log captured.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = DataDir, Seed = seed, FileLog = false }));
        Runtime.Log.AddSink(Log);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
