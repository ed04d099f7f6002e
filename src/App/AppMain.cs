using System.CommandLine;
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

    /// <summary>The command's name, the data folder's name and the stem of the log file.</summary>
    public const string Name = "volley-road";
    public const string DataFolderName = Name;
    public const string LogFileName = Name + ".log";
    public const string WindowTitle = "Volley Road";

    /// <param name="assetsDir">Where the shipped resources are; beside the executable unless a test says otherwise.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? assetsDir = null)
    {
        var line = new CommandLine(new CommandActions(
            options => Play(options, stderr, assetsDir),
            (outDir, dataDir) => LevelsCommand.Build(outDir, dataDir, stdout, stderr),
            dir => LevelsCommand.Check(dir, stdout))
        {
            Simulate = options => SimulateCommand.Run(options, stdout, stderr, assetsDir),
        });
        var parsed = line.Read(args);
        if (CommandLine.ErrorOf(parsed) is { } error)
        {
            stderr.WriteLine($"{Name}: {error} (see {CommandLine.CommandPath(parsed)}--help)");
            return ExitUsage;
        }
        return parsed.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            // A crash stays a crash with its stack trace, and the game handles its own quitting.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    static int Play(AppOptions options, TextWriter stderr, string? assetsDir)
    {
        string? demo = options.Demo;
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.DataDir,
            AssetsDir = assetsDir,
            AppFolderName = DataFolderName,
            LogFileName = LogFileName,
            Seed = options.Seed,
            Verbose = options.Verbose,
            ConsoleLog = true,
        });
        // Autoplay needs the game's assets before the host exists; the boot comes after.
        GameAssets? assets = demo == null ? GameContent.Install(runtime) : null;
        if (assets != null) assets.DevelopmentKeys.Value = options.Dev;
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
                    Width = options.WindowSize?.Width ?? DesktopHostOptions.DefaultWidth,
                    Height = options.WindowSize?.Height ?? DesktopHostOptions.DefaultHeight,
                    Title = WindowTitle,
                    ScreenshotPath = options.ScreenshotPath,
                    WrapInput = autopilot == null ? null : inner => autopilot(inner),
                });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"{Name}: {e.Message}");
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
                stderr.WriteLine($"{Name}: {e.Message}");
                return ExitFailure;
            }
        }
        return ExitOk;
    }
}
