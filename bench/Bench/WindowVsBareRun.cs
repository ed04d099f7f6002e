using System.Diagnostics;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The window frame against a bare Raylib-cs program drawing the same: plays the shipped game in a
/// window of the given size with the autopilot up to a frame (900 by default, a level in full swing),
/// copies what that frame draws (<see cref="FrameSnapshot"/>), then in the same window and back to back,
/// round after round, times the game's renderer drawing that frame and <see cref="BareFrame"/> drawing
/// the copy. Vertical sync and the frame cap are off for both. With "--bare-window-sized" the bare
/// program draws its scene at the window's size, without the supersampling of High quality. Prints what is drawn, each round's
/// milliseconds a frame, the medians and, last, the median of the rounds' ratios.
/// </summary>
/// <remarks>
/// xvfb-run -a -s "-screen 0 2048x2048x24" dotnet run -c Release --project bench/Bench -- window-vs-bare 540x960 [--frame N] [--frames K] [--rounds R] [--bare-window-sized]
/// </remarks>
static class WindowVsBareRun
{
    public const string Command = "window-vs-bare";

    public static int Run(string[] args)
    {
        var size = args.Length > 1 ? args[1].Split('x') : ["540", "960"];
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        int frame = Option(args, "--frame", 900), frames = Option(args, "--frames", 120), rounds = Option(args, "--rounds", 7);

        var dir = Path.Combine(Path.GetTempPath(), "vr-bench-window", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 7, AssetsDir = GameRun.RepoAssets() });
        var assets = GameContent.Install(runtime);
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = width, Height = height, Title = "window-vs-bare",
            WrapInput = inner => new Autopilot(runtime, assets, inner, null),
        });
        try
        {
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            for (int i = 0; i < frame && !runtime.QuitRequested; i++) host.Frame();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w != width || h != height) Console.WriteLine($"the window is {w}x{h}: give the display room for {width}x{height}");

            var settings = runtime.Graphics.Settings;
            settings.TargetFrameRate = 0;
            settings.VSyncCount = 0;
            var renderer = (Engine.Rendering.RaylibRenderer)runtime.Renderer!;
            bool windowSized = Array.IndexOf(args, "--bare-window-sized") >= 0;
            var snap = FrameSnapshot.Take(runtime, renderer, w, h, windowSized);
            using var bare = new BareFrame(snap, Path.Combine(runtime.Resources.AssetsRoot, DesktopHost.DefaultFontFile));
            Raylib.SetTargetFPS(0);
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);

            Console.WriteLine($"frame {frame} at {w}x{h}: {snap.Passes.Count} camera passes, scene target {snap.SceneWidth}x{snap.SceneHeight}, " +
                $"{snap.Meshes} meshes, {snap.Passes.Sum(p => p.Shadows.Count)} shadows, {snap.Passes.Sum(p => p.Dots.Count)} dots, " +
                $"{snap.Texts} texts, {snap.Ui.Count} UI commands");

            for (int i = 0; i < 10; i++) { renderer.Render(runtime); bare.Draw(); }
            Console.WriteLine($"game renderer: {renderer.MeshDrawCalls} mesh draw calls a frame; bare: {snap.Meshes}");

            var game = new double[rounds];
            var plain = new double[rounds];
            var ratios = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                (game[r], plain[r]) = Time(frames, () => renderer.Render(runtime), bare.Draw);
                ratios[r] = game[r] / plain[r];
                Console.WriteLine($"round {r + 1}: window {game[r]:F3} ms, bare {plain[r]:F3} ms, ratio {ratios[r]:F3}");
            }
            Console.WriteLine($"median: window {Median(game):F3} ms a frame, bare {Median(plain):F3} ms a frame");
            Console.WriteLine($"window/bare ratio {Median(ratios):F3}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds a frame of each, taken in turns of ten frames so a drift of the machine falls on both.</summary>
    static (double A, double B) Time(int frames, Action a, Action b)
    {
        var clockA = new Stopwatch();
        var clockB = new Stopwatch();
        for (int done = 0; done < frames; done += 10)
        {
            clockA.Start();
            for (int i = 0; i < 10; i++) a();
            clockA.Stop();
            clockB.Start();
            for (int i = 0; i < 10; i++) b();
            clockB.Stop();
        }
        int n = (frames + 9) / 10 * 10;
        return (clockA.Elapsed.TotalMilliseconds / n, clockB.Elapsed.TotalMilliseconds / n);
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
