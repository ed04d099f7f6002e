namespace Bench;

/// <summary>
/// Plays many levels with the autopilot in one process and prints, for each stretch of ten, the
/// mean time of a steady frame (outside level loads) and the scene objects, pooled ones apart, at
/// the stretch's last completion: a scene that fills up over a long session shows as both rising.
/// With "--window" the game runs in the desktop window, where each camera left on draws every frame.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Bench -- long-session [levels] [--window]</remarks>
sealed class LongSessionRun
{
    public const string Command = "long-session";
    const int Stretch = 10;

    public static int Run(string[] args)
    {
        int levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 150;
        bool window = Array.IndexOf(args, "--window") >= 0;
        using var run = new GameRun(fileLog: false, autopilot: true, autopilotLevels: levels, window: window);
        var rt = run.Runtime;
        int completed = 0, frames = 0, steady = 0;
        double steadyMs = 0;
        rt.Analytics.Reported += r =>
        {
            if (r.Kind != "level-completed" || ++completed % Stretch != 0) return;
            int pooled = 0;
            foreach (var obj in rt.Objects)
                if (obj.Transform.Root.GameObject.Name == "ObjectPool") pooled++;
            Console.WriteLine($"levels {completed - Stretch + 1}-{completed} (era {run.Assets.Era.Value}): "
                              + $"{steadyMs / Math.Max(1, steady):F3} ms a steady frame, {rt.Objects.Count - pooled} scene objects, {pooled} pooled, "
                              + $"working set {Environment.WorkingSet >> 20} MB");
            (steady, steadyMs) = (0, 0);
        };
        var clock = new System.Diagnostics.Stopwatch();
        while (!rt.QuitRequested && frames < levels * 6000)
        {
            bool loading = run.IsLoadingLevel;
            clock.Restart();
            run.AnyHost.Frame();
            clock.Stop();
            frames++;
            if (loading || run.IsLoadingLevel) continue;
            steady++;
            steadyMs += clock.Elapsed.TotalMilliseconds;
        }
        return completed >= levels ? 0 : 1;
    }
}
