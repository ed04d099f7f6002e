using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The first level build of a fresh process, as the game starts: each launch is a new process of this
/// program, which carries the game's runtime settings and precompiled assemblies (the physics library
/// included, unlike the processes BenchmarkDotNet generates), boots the game with a fresh data folder
/// and the file log on, and times the boot (the game installed and its first scene built) and the
/// frame that loads the game scene and builds its first level. Prints each launch's times and their
/// medians, least and most. With <c>--platforms N</c> the first level is the first platform level of
/// the shipped files with N item platforms (see <see cref="PlatformLevelBuildBench"/>).
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- first-build [launches] [--platforms N]</remarks>
static class FirstBuildRun
{
    public const string Command = "first-build";
    const string Child = "--child";
    const string PlatformsOption = "--platforms";

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, PlatformsOption);
        int? platforms = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var p) && p >= 0 ? p : null;
        if (Array.IndexOf(args, Child) >= 0) return MeasureOnce(platforms);
        int launches = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
        var boots = new List<double>(launches);
        var builds = new List<double>(launches);
        for (int i = 0; i < launches; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Command);
            start.ArgumentList.Add(Child);
            if (platforms is { } count)
            {
                start.ArgumentList.Add(PlatformsOption);
                start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
            }
            using var child = Process.Start(start)!;
            var line = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            var parts = line.Split(' ');
            if (child.ExitCode != 0 || parts.Length != 2
                || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var boot)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var build))
            {
                Console.Error.WriteLine($"launch {i + 1} failed (exit {child.ExitCode}): {line}");
                return 1;
            }
            boots.Add(boot);
            builds.Add(build);
            Console.WriteLine($"launch {i + 1}: boot {boot:F2} ms, first level build {build:F2} ms");
        }
        Console.WriteLine($"over {launches} fresh processes: boot {Summary(boots)}; first level build {Summary(builds)}");
        return 0;
    }

    static string Summary(List<double> times)
    {
        times.Sort();
        double median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        return $"median {median:F2} ms, least {times[0]:F2} ms, most {times[^1]:F2} ms";
    }

    // As the game starts: install and boot (timed apart), then the frames up to the one that loads the
    // game scene and builds its level. That frame is the one timed: the level build with the rest of its scene.
    static int MeasureOnce(int? platforms)
    {
        var assets = platforms is { } count ? PlatformLevelBuildBench.AssetsWithPlatforms(count) : null;
        try
        {
            return MeasureOnce(assets);
        }
        finally
        {
            if (assets != null) try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    static int MeasureOnce(string? assets)
    {
        long booting = Stopwatch.GetTimestamp();
        using var run = new GameRun(fileLog: true, autopilot: false, assetsDir: assets);
        double boot = Stopwatch.GetElapsedTime(booting).TotalMilliseconds;
        for (int frame = 0; frame < 600; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Host.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (run.Runtime.FindByName("Level") != null)
            {
                Console.WriteLine(boot.ToString("F3", CultureInfo.InvariantCulture) + " " + ms.ToString("F3", CultureInfo.InvariantCulture));
                return 0;
            }
        }
        Console.WriteLine("the game scene never loaded");
        return 1;
    }
}
