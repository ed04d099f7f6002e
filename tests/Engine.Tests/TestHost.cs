/*
 * Builds a runtime inside a headless host for one test, steps it frame by frame on request, and
 * removes the data folder on disposal if it chose that folder itself.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>A headless host on a throwaway data folder, with the log captured.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vr-tests", Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir == null;
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = DataDir, Seed = seed, FileLog = false }));
        // Property initialisers run before the constructor body, so Log already exists here.
        Runtime.Log.AddSink(Log);
    }

    public string DataDir { get; }
    /// <summary>
    /// False when the caller passed a folder: that one outlives Dispose.
    /// </summary>
    bool OwnsDataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted is left behind rather than failing the test.
        if (OwnsDataDir && Directory.Exists(DataDir))
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
