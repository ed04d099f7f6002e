using System.Runtime.CompilerServices;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Xunit;

namespace TestSupport;

/// <summary>A headless host on a throwaway data folder, with the log captured.</summary>
public sealed class TestHost : IDisposable
{
    readonly bool _ownsDataDir;

    public TestHost(int seed = 1, string? dataDir = null)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vr-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = DataDir, Seed = seed, FileLog = false }));
        Runtime.Log.AddSink(Log);
    }

    /// <summary>A folder given by the test (a restart on the same data) is left for the test to remove.</summary>
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test, naming what it awaited, if it never does.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames,
        [CallerArgumentExpression(nameof(condition))] string awaited = "") =>
        Host.RunUntil(condition, maxFrames, awaited);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public static class HostWaits
{
    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test, naming what it awaited, if it never does.</summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> condition, int maxFrames,
        [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Frame();
        }
        if (!condition()) Assert.Fail($"waited {maxFrames} frames for: {awaited}");
    }
}
