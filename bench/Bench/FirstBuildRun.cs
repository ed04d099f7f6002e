using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The first level build of a fresh process, as the game starts: each launch is a new process of this
/// program, which carries the game's runtime settings and precompiled assemblies (the physics library
/// included, unlike the processes BenchmarkDotNet generates), boots the game with a fresh data folder
/// and the file log on, and times the frame that loads the game scene and builds its first level.
/// Prints each launch's time and their median, least and most.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- first-build [launches]</remarks>
static class FirstBuildRun
{
    public const string Command = "first-build";
    const string Child = "--child";

    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, Child) >= 0) return MeasureOnce();
        int launches = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
        var times = new List<double>(launches);
        for (int i = 0; i < launches; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Command);
            start.ArgumentList.Add(Child);
            using var child = Process.Start(start)!;
            var line = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            if (child.ExitCode != 0 || !double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                Console.Error.WriteLine($"launch {i + 1} failed (exit {child.ExitCode}): {line}");
                return 1;
            }
            times.Add(ms);
            Console.WriteLine($"launch {i + 1}: first level build {ms:F2} ms");
        }
        times.Sort();
        double median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine($"first level build over {times.Count} fresh processes: median {median:F2} ms, least {times[0]:F2} ms, most {times[^1]:F2} ms");
        return 0;
    }

    // As the game starts: boot, then the frames up to the one that loads the game scene and builds its
    // level. That frame is the one timed: the level build with the rest of its scene.
    static int MeasureOnce()
    {
        using var run = new GameRun(fileLog: true, autopilot: false);
        for (int frame = 0; frame < 600; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Host.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (run.Runtime.FindByName("Level") != null)
            {
                Console.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
                return 0;
            }
        }
        Console.WriteLine("the game scene never loaded");
        return 1;
    }
}
