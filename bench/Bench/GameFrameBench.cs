using BenchmarkDotNet.Attributes;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One headless frame of the real game mid-run: the autopilot steering, volleys in flight, blocks
/// and money boxes being shot, money picked up, the run camera following. With <see cref="FileLog"/>
/// the log file is written as in real play (the volley lines included).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    HeadlessHost _host = null!;
    string _dir = null!;
    GameAssets _assets = null!;

    [Params(false, true)]
    public bool FileLog { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vr-bench-game", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataDir = _dir, FileLog = FileLog, Seed = 7, AssetsDir = RepoAssets() });
        _assets = GameContent.Install(runtime);
        _host = new HeadlessHost(runtime, new Autopilot(runtime, _assets, null, null));
        runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
        // Through the curtain and the first tap, well into the run.
        for (int i = 0; i < 2000 && !_assets.IsGameStarted.Value; i++) _host.Frame();
        _host.Step(240);
        _player = _host.Runtime.FindWithTag("Player")!.Transform;
        // Past the first use of every prewarmed projectile and effect.
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the run on the course: before the arena ends the level, the runner goes back.
        if (_player.Position.Z > 90f) _player.Position = new System.Numerics.Vector3(_player.Position.X, 0f, 10f);
        _host.Frame();
    }

    Transform _player = null!;

    // The benchmark runs from a generated folder, so the shipped levels are read from the checkout.
    static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("Run the benchmarks from the repository.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Where a steady headless frame's time goes: plays the shipped levels with the autopilot (as
/// long-session does, file log off) and charges the time of every frame outside level loads to the
/// step of the frame it ran in; "Poll" is the host's input poll (the autopilot deciding) before the
/// frame's first step. Prints the mean microseconds a steady frame and each step's share, and the
/// median steady frame and step, which a machine busy with other work or a save's wait for the disk
/// (a tap on an upgrade, a level's end) moves less than the mean.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- frame-steps [levels]</remarks>
sealed class FrameStepsRun
{
    public const string Command = "frame-steps";

    public static int Run(string[] args)
    {
        int levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 12;
        using var run = new GameRun(fileLog: false, autopilot: true, autopilotLevels: levels);
        var rt = run.Runtime;
        int stepCount = Enum.GetValues<FrameStep>().Length;
        long[] frameTicks = new long[stepCount + 1];
        long[] totalTicks = new long[stepCount + 1];
        int current = stepCount;
        long mark = 0;
        // Slot stepCount is the poll: everything between the frame's start and its first step.
        rt.StepObserver = step =>
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            frameTicks[current] += now - mark;
            current = (int)step;
            mark = now;
        };

        var totals = new List<long>(levels * 6000);
        // Each step's own time in each steady frame, for its median.
        var stepTimes = new List<long>[stepCount + 1];
        for (int i = 0; i < stepTimes.Length; i++) stepTimes[i] = new List<long>(levels * 6000);
        int frames = 0, steady = 0, completed = 0;
        rt.Analytics.Reported += r => { if (r.Kind == "level-completed") completed++; };
        while (!rt.QuitRequested && frames < levels * 6000)
        {
            bool loading = run.IsLoadingLevel;
            Array.Clear(frameTicks);
            current = stepCount;
            mark = System.Diagnostics.Stopwatch.GetTimestamp();
            run.AnyHost.Frame();
            frameTicks[current] += System.Diagnostics.Stopwatch.GetTimestamp() - mark;
            frames++;
            if (loading || run.IsLoadingLevel) continue;
            steady++;
            long frame = 0;
            for (int i = 0; i < frameTicks.Length; i++)
            {
                totalTicks[i] += frameTicks[i];
                stepTimes[i].Add(frameTicks[i]);
                frame += frameTicks[i];
            }
            totals.Add(frame);
        }

        double all = 0;
        foreach (long t in totalTicks) all += t;
        double toMicro = 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, steady);
        totals.Sort();
        double median = totals.Count == 0 ? 0 : totals[totals.Count / 2] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        Console.WriteLine($"{completed} levels, {steady} steady frames of {frames}: {all * toMicro:F2} µs a steady frame, median {median:F2} µs");
        Print("Poll", stepCount);
        for (int i = 0; i < stepCount; i++) Print(((FrameStep)i).ToString(), i);
        return completed >= levels ? 0 : 1;

        void Print(string name, int step)
        {
            long ticks = totalTicks[step];
            var times = stepTimes[step];
            times.Sort();
            double stepMedian = times.Count == 0 ? 0 : times[times.Count / 2] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            Console.WriteLine($"  {name,-18} {ticks * toMicro,7:F2} µs  {100.0 * ticks / Math.Max(1, all),5:F1} %   median {stepMedian,6:F2} µs");
        }
    }
}
