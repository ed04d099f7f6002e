using System.Reflection;
using Content;
using Content.Autoplay;
using Content.Demo;
using Engine.Input;
using Engine;
using Engine.Hosting;

namespace App;

/// <summary>Wires the command line, the content and a host together.</summary>
public static class AppMain
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static string Version =>
        typeof(AppMain).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppMain).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <param name="assetsDir">Where the shipped resources are; beside the executable unless a test says otherwise.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? assetsDir = null)
    {
        if (args.Length > 0 && args[0] == "levels") return LevelsCommand.Run(args, stdout, stderr);
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"volley-road: {parsed.Error} (see --help)");
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            stdout.WriteLine($"volley-road {Version}");
            return ExitOk;
        }
        string? demo = options.Demo;
        if (demo != null && !Demos.Has(demo))
        {
            stderr.WriteLine($"volley-road: no demo named '{demo}'; there are: {string.Join(", ", Demos.Names)}");
            return ExitUsage;
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.DataDir,
            AssetsDir = assetsDir,
            Seed = options.Seed,
            Verbose = options.Verbose,
            ConsoleLog = true,
        });
        // Autoplay needs the game's assets before the host exists; the boot comes after.
        GameAssets? assets = demo == null ? GameContent.Install(runtime) : null;
        Func<IInputSource?, IInputSource>? autopilot = options.Autoplay && assets != null
            ? inner => new Autopilot(runtime, assets, inner, options.Levels)
            : null;
        Host host;
        try
        {
            host = options.Headless
                ? (autopilot != null ? new HeadlessHost(runtime, autopilot(null)) : new HeadlessHost(runtime))
                : new DesktopHost(runtime, new DesktopHostOptions
                {
                    ScreenshotPath = options.ScreenshotPath,
                    WrapInput = autopilot == null ? null : inner => autopilot(inner),
                });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"volley-road: {e.Message}");
            runtime.Dispose();
            return ExitFailure;
        }

        using (host)
        {
            try
            {
                if (demo != null)
                {
                    Demos.Register(runtime);
                    runtime.Scenes.LoadNow(demo);
                }
                else
                {
                    runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                }
                int frames = host.Run(options.Frames);
                runtime.Log.Info($"Stopped after {frames} frames");
            }
            catch (Kestrune.LevelDataException e)
            {
                // Broken shipped levels are a fault of the data, already logged: one line, not a stack trace.
                stderr.WriteLine($"volley-road: {e.Message}");
                return ExitFailure;
            }
        }
        return ExitOk;
    }
}
