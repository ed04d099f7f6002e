using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The game as a player's machine starts it: the built executable of <c>src/App</c>, each run a cold
/// process with a fresh data folder. A round starts it three ways, one after the other, so that a
/// machine whose speed drifts slows each of them alike: <c>--version</c> (the runtime and the command
/// line, no game), <c>--headless --autoplay --frames 1</c> (everything up to the first frame) and
/// <c>--headless --autoplay --levels N</c>, whose game time (the frames its log says it stopped
/// after, at the headless host's fixed step) over its wall time is the headline speed. Prints each
/// round and the medians. The seed is fixed, so every run plays the same levels the same way.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- headless-speed [rounds] [--levels N] [--exe PATH]</remarks>
static partial class HeadlessSpeedRun
{
    public const string Command = "headless-speed";
    const string Seed = "1";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 7;
        int levels = Option(args, "--levels") is { } l && int.TryParse(l, out var n) && n > 0 ? n : 12;
        var exe = Option(args, "--exe") ?? Built();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("no built game: run `dotnet build -c Release src/App` first (or give --exe PATH)");
            return 1;
        }
        Console.WriteLine($"{exe}, {levels} levels, {rounds} rounds");
        var version = new List<double>();
        var firstFrame = new List<double>();
        var whole = new List<double>();
        var speed = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            version.Add(Launch(exe, out _, "--version"));
            firstFrame.Add(Launch(exe, out _, "--headless", "--autoplay", "--seed", Seed, "--frames", "1"));
            double wall = Launch(exe, out int frames, "--headless", "--autoplay", "--seed", Seed, "--levels", Num(levels));
            if (frames <= 0)
            {
                Console.Error.WriteLine($"round {i + 1}: the game did not say how many frames it ran");
                return 1;
            }
            double gameSeconds = frames / 60.0;
            whole.Add(wall);
            speed.Add(gameSeconds / (wall / 1000.0));
            Console.WriteLine($"round {i + 1}: --version {version[^1]:F1} ms, first frame {firstFrame[^1]:F1} ms, "
                              + $"{levels} levels {wall:F0} ms for {frames} frames ({gameSeconds:F1} s of game), {speed[^1]:F0}x");
        }
        Console.WriteLine($"medians: --version {Median(version):F1} ms, first frame {Median(firstFrame):F1} ms, "
                          + $"{levels} levels {Median(whole):F0} ms, game time / wall time {Median(speed):F0}x");
        return 0;
    }

    // Wall time of one cold process, from its start to its exit, in milliseconds.
    static double Launch(string exe, out int frames, params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vr-bench-speed", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        long began = Stopwatch.GetTimestamp();
        using (var child = Process.Start(start)!)
        {
            // Read as it comes, so a full pipe never holds the game up.
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            child.WaitForExit();
            double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            if (child.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {child.ExitCode}: {errors.Result}{output.Result}");
            frames = FramesRun(dataDir);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            return ms;
        }
    }

    static int FramesRun(string dataDir)
    {
        var log = Path.Combine(dataDir, "logs", "volley-road.log");
        if (!File.Exists(log)) return 0;
        var m = Stopped().Match(File.ReadAllText(log));
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex(@"Stopped after (\d+) frames")]
    private static partial Regex Stopped();

    // The Release build beside the checkout's sources, else the Debug one (both are optimised).
    static string? Built()
    {
        var repo = Path.GetDirectoryName(GameRun.RepoAssets())!;
        foreach (var config in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(repo, "src", "App", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "volley-road.exe" : "volley-road");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
