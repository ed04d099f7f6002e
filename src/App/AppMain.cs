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
        string dataDir = Engine.Storage.DataFolder.Resolve(options.DataDir, DataFolderName);
        // One game per data folder: two would tear each other's log and overwrite each other's progress.
        Engine.Storage.FolderLock? folderLock;
        try
        {
            folderLock = Engine.Storage.FolderLock.TryTake(dataDir, out int? holder);
            if (folderLock == null)
            {
                stderr.WriteLine($"{Name}: the data folder {dataDir} is in use by "
                                 + (holder is int pid ? $"process {pid}" : "another process")
                                 + "; only one game may use it at a time (or give another --data-dir)");
                return ExitFailure;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name}: cannot use the data folder {dataDir}: {e.Message}");
            return ExitFailure;
        }
        using (folderLock)
            return Play(options, dataDir, stderr, assetsDir);
    }

    static int Play(AppOptions options, string dataDir, TextWriter stderr, string? assetsDir)
    {
        string? demo = options.Demo;
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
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
        // A broken shipped level stops the game before anything is loaded or saved: one line on the
        // console naming the file and the fault, the same in the log file.
        string? fault = assets == null ? null : FirstLevelFault(runtime);
        if (fault != null)
        {
            stderr.WriteLine($"{Name}: {fault}");
            runtime.Log.Write(Engine.Diagnostics.LogLevel.Error, fault, toConsole: false);
            if (options.Headless)
            {
                runtime.Dispose();
                return ExitFailure;
            }
            Content.Ui.FaultScreen.Register(runtime, fault);
        }
        Func<IInputSource?, IInputSource>? autopilot = options.Autoplay && assets != null && fault == null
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
                if (fault != null)
                {
                    runtime.Scenes.LoadNow(Content.Ui.FaultScreen.Name);
                }
                else if (demo != null)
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
        return fault == null ? ExitOk : ExitFailure;
    }

    /// <summary>The first fault of the shipped levels as the game would meet them, or null when all can be played.</summary>
    static string? FirstLevelFault(Runtime runtime) =>
        LevelTool.FirstFault(runtime.Resources, Kestrune.LevelManager.LevelFolder);
}
