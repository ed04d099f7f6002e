using Engine;

namespace Bench;

/// <summary>
/// Plays the shipped levels with the autopilot and the file log on, as real play does, and counts
/// the bytes each frame allocates on the game's thread, outside level loads. A level load is a frame
/// that begins or ends with a scene load pending or the transition curtain down (the
/// scene-transition flag): the old level is cleared and the new one built then. Prints the steady
/// frames that allocated (how many, the most one took) and the collections of each generation over
/// the whole run, level loads included, each with the frame it fell in. With "--steps" every allocating frame is listed with the
/// bytes of each step of the frame. With "--window" the game runs in the desktop window (real
/// clock, rendering, window input) instead of on the headless host.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- steady-alloc [levels] [--steps] [--window]</remarks>
sealed class SteadyAllocationRun
{
    public const string Command = "steady-alloc";

    public static int Run(string[] args)
    {
        int levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 12;
        bool listSteps = Array.IndexOf(args, "--steps") >= 0;
        bool window = Array.IndexOf(args, "--window") >= 0;
        using var run = new GameRun(fileLog: true, autopilot: true, autopilotLevels: levels, window: window);
        var rt = run.Runtime;
        long[] stepBytes = new long[Enum.GetValues<FrameStep>().Length];
        var current = FrameStep.StartClock;
        long mark = 0;
        // Bytes are charged to the step that was running; reading the counter allocates nothing.
        rt.StepObserver = step =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            stepBytes[(int)current] += now - mark;
            current = step;
            mark = now;
        };

        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        int seen0 = gen0, seen1 = gen1, seen2 = gen2;
        int frames = 0, steady = 0, allocating = 0, worstFrame = 0;
        long maxBytes = 0, totalBytes = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!rt.QuitRequested && frames < 200_000)
        {
            bool loading = run.IsLoadingLevel;
            Array.Clear(stepBytes);
            current = FrameStep.StartClock;
            long before = GC.GetAllocatedBytesForCurrentThread();
            mark = before;
            run.AnyHost.Frame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            stepBytes[(int)current] += after - mark;
            loading |= run.IsLoadingLevel;
            frames++;
            // Each collection, where it fell: the collector's own pace, so a level load is the place for it.
            if (GC.CollectionCount(0) != seen0)
            {
                int deepest = GC.CollectionCount(2) != seen2 ? 2 : GC.CollectionCount(1) != seen1 ? 1 : 0;
                (seen0, seen1, seen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                Console.WriteLine($"gen{deepest} collection at frame {frames} (level {run.Assets.Level.Value}, {(loading ? "level load" : "steady")}), {GC.GetTotalAllocatedBytes() >> 20} MB allocated so far");
            }
            if (loading) continue;
            steady++;
            long bytes = after - before;
            if (bytes == 0) continue;
            allocating++;
            totalBytes += bytes;
            if (bytes > maxBytes)
            {
                maxBytes = bytes;
                worstFrame = frames;
            }
            if (listSteps)
            {
                Console.Write($"frame {frames} (level {run.Assets.Level.Value}): {bytes} B");
                for (int i = 0; i < stepBytes.Length; i++)
                    if (stepBytes[i] != 0) Console.Write($", {(FrameStep)i} {stepBytes[i]}");
                Console.WriteLine();
            }
        }
        clock.Stop();
        Console.WriteLine($"{frames} frames ({steady} steady, outside level loads), {run.Assets.Level.Value} levels won, {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"steady frames that allocated: {allocating} (max {maxBytes} B at frame {worstFrame}, {totalBytes} B in all)");
        Console.WriteLine($"allocated over the whole run, boot and level loads included: {GC.GetTotalAllocatedBytes() >> 20} MB");
        Console.WriteLine($"collections over the run: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        return allocating == 0 ? 0 : 1;
    }
}
