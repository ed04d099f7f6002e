/*
 * Gives each test a headless host on a randomly named data folder, so tests running side by side
 * share no files, and captures the log. Dispose closes the host before it deletes the folder.
 */
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Animation;

/// <summary>A headless host on a data folder of its own, removed afterwards, with the log captured.</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "volley-road-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataDir = DataDir, Seed = 1, FileLog = false });
        // Added once the host exists, so messages logged during its construction are not captured.
        Runtime.Log.AddSink(Log);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log { get; } = new();
    public float FrameTime => Host.FrameTime;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        // Nothing may have created the folder; other failures still surface.
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
