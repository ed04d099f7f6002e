using Engine;
using Engine.Hosting;

namespace App.Tests;

/// <summary>
/// A real window opened in the test process, on a data folder of its own that goes with it, with a
/// screenshot written to <see cref="ShotPath"/> after the last frame. Needs a display: run under xvfb-run.
/// </summary>
sealed class InProcessWindow : IDisposable
{
    readonly string _dir;

    public DesktopHost Host { get; }
    public string ShotPath { get; }

    InProcessWindow(string dir)
    {
        _dir = dir;
        ShotPath = Path.Combine(dir, "shot.png");
        Host = new DesktopHost(new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false }),
            new DesktopHostOptions { ScreenshotPath = ShotPath });
    }

    public static InProcessWindow Open()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens its window in the test process: run the window tests under xvfb-run");
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            return new InProcessWindow(dir);
        }
        catch
        {
            Directory.Delete(dir, true);
            throw;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
            // Under the system's temporary folder: left for it to clear.
        }
    }
}
