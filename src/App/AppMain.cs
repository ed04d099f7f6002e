using System.CommandLine;
using System.Reflection;
using Content;
using Content.Autoplay;
using Content.Demo;
using Engine.Input;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;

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
    /// <summary>The option that changes the game's rules; a recording notes it so its replay plays by them.</summary>
    const string DevOption = "--dev";

    /// <param name="assetsDir">Where the shipped resources are; beside the executable unless a test says otherwise.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? assetsDir = null)
    {
        var line = new CommandLine(new CommandActions(
            options => Play(options, stdout, stderr, assetsDir),
            (outDir, dataDir) => LevelsCommand.Build(outDir, dataDir, stdout, stderr),
            dir => LevelsCommand.Check(dir, stdout, stderr))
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

    static int Play(AppOptions options, TextWriter stdout, TextWriter stderr, string? assetsDir)
    {
        string? chosenDir = options.DataDir;
        Replay? replay = null;
        if (options.Replay != null)
        {
            // A replay plays in a fresh folder of its own, seeded with the files it carries.
            if (OpenReplay(options, stderr, out chosenDir) is not { } opened) return ExitFailure;
            replay = opened;
        }
        string dataDir = Engine.Storage.DataFolder.Resolve(chosenDir, DataFolderName);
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
            return Play(options, replay, dataDir, stdout, stderr, assetsDir);
    }

    static int Play(AppOptions options, Replay? replay, string dataDir, TextWriter stdout, TextWriter stderr, string? assetsDir)
    {
        string? demo = options.Demo;
        // What the run finds in its data folder, taken before anything reads it: a replay starts from the same.
        var startFiles = demo == null && replay == null
            ? ReplayFile.CaptureDataFiles(dataDir, Engine.Analytics.AnalyticsReporter.FileName,
                Engine.Storage.FolderLock.LockFileName, Engine.Storage.FolderLock.OwnerFileName)
            : [];

        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            AppFolderName = DataFolderName,
            LogFileName = LogFileName,
            // Without a seed the generator picks one; the recording reads it back.
            Seed = replay?.Header.Seed ?? options.Seed,
            Verbose = options.Verbose,
            ConsoleLog = true,
        });
        // Autoplay needs the game's assets before the host exists; the boot comes after.
        GameAssets? assets = demo == null ? GameContent.Install(runtime) : null;
        // A replay plays by the rules it was recorded under.
        if (assets != null) assets.DevelopmentKeys.Value = replay?.Header.Options.Contains(DevOption) ?? options.Dev;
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
        Autopilot? pilot = null;
        Func<IInputSource?, IInputSource>? autopilot = options.Autoplay && assets != null && fault == null
            ? inner => pilot = new Autopilot(runtime, assets, inner, options.Levels)
            : null;

        ReplayPlayer? player = replay != null ? new ReplayPlayer(runtime, replay, GameDigest.Create(runtime, assets!)) : null;
        ReplayRecorder? recorder = null;
        Stream? recordFile = null;
        if (assets != null && player == null && options.Record != null)
        {
            recordFile = OpenRecording(options.Record, stderr);
            if (recordFile == null)
            {
                runtime.Dispose();
                return ExitFailure;
            }
        }
        // Every game run is kept in memory (F9 or a crash saves it); --record also streams it to a file.
        IInputSource Record(IInputSource inner)
        {
            if (assets == null || player != null) return inner;
            var start = new ReplayHeader
            {
                GameVersion = Version, Seed = runtime.Random.Seed, Files = startFiles,
                Options = options.Dev ? [DevOption] : [],
                DigestInterval = options.Record != null ? options.ReplayCheck ?? 0 : 0,
            };
            recorder = new ReplayRecorder(runtime, inner, start, recordFile, GameDigest.Create(runtime, assets));
            return recorder;
        }

        Host host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(runtime, player ?? Record(autopilot?.Invoke(null) ?? new ScriptedInput()))
                : new DesktopHost(runtime, new DesktopHostOptions
                {
                    // A replay in the window opens at the size it was recorded at.
                    Width = options.WindowSize?.Width ?? replay?.Header.ScreenWidth ?? DesktopHostOptions.DefaultWidth,
                    Height = options.WindowSize?.Height ?? replay?.Header.ScreenHeight ?? DesktopHostOptions.DefaultHeight,
                    Title = WindowTitle,
                    ScreenshotPath = options.ScreenshotPath,
                    WrapInput = inner => player ?? Record(autopilot?.Invoke(inner) ?? inner),
                });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"{Name}: {e.Message}");
            recordFile?.Dispose();
            runtime.Dispose();
            return ExitFailure;
        }

        int code = ExitOk;
        using (host)
        {
            if (player != null)
            {
                player.Prime();
                runtime.Log.Info($"Replaying {options.Replay} ({replay!.Frames.Count} frames) in the fresh data folder {runtime.Data.Root}");
            }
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
                int? limit = player != null ? Math.Min(options.Frames ?? int.MaxValue, replay!.Frames.Count) : options.Frames;
                int frames;
                try
                {
                    // The recorder saves what led to a crash before the crash goes on up.
                    frames = recorder != null ? recorder.Run(host, limit) : host.Run(limit);
                }
                finally
                {
                    recorder?.Dispose();
                }
                runtime.Log.Info($"Stopped after {frames} frames");
                if (player != null) code = ReportReplay(player, replay!, options, stdout, stderr);
                if (pilot?.GaveUp is { } gaveUp)
                {
                    stderr.WriteLine($"{Name}: {gaveUp}");
                    code = ExitFailure;
                }
            }
            catch (Kestrune.LevelDataException e)
            {
                // Broken shipped levels are a fault of the data, already logged: one line, not a stack trace.
                stderr.WriteLine($"{Name}: {e.Message}");
                return ExitFailure;
            }
        }
        return fault == null ? code : ExitFailure;
    }

    /// <summary>The first fault of the shipped levels as the game would meet them, or null when all can be played.</summary>
    static string? FirstLevelFault(Runtime runtime) =>
        LevelTool.FirstFault(runtime.Resources, Kestrune.LevelManager.LevelFolder);

    /// <summary>Reads the replay and makes its fresh data folder; null (after one line on stderr) when it cannot be played.</summary>
    static Replay? OpenReplay(AppOptions options, TextWriter stderr, out string? dataDir)
    {
        dataDir = null;
        Replay replay;
        try
        {
            replay = ReplayFile.Read(options.Replay!);
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"{Name}: {e.Message}");
            return null;
        }
        if (replay.Header.GameVersion != Version)
        {
            stderr.WriteLine($"{Name}: {options.Replay} was recorded by {Name} {ReplayFile.Printable(replay.Header.GameVersion)}; this is {Name} {Version}");
            return null;
        }
        if (options.ReplayCheck != null && replay.Digests.Count == 0)
        {
            stderr.WriteLine($"{Name}: {options.Replay} holds no digests to check; record it with --replay-check N");
            return null;
        }
        // A replay writes saves as it goes: never over a player's own.
        string dir = options.DataDir != null
            ? Path.GetFullPath(options.DataDir)
            : Path.Combine(Path.GetTempPath(), $"{Name}-replay-{Guid.NewGuid():N}");
        try
        {
            if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            {
                stderr.WriteLine($"{Name}: a replay starts from a fresh data folder, and {dir} is not empty");
                return null;
            }
            Directory.CreateDirectory(dir);
            ReplayFile.SeedDataFolder(new Engine.Storage.DataFolder(dir), replay.Header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine($"{Name}: cannot make the replay's data folder {dir}: {e.Message}");
            return null;
        }
        dataDir = dir;
        if (replay.Truncated)
            stderr.WriteLine($"{Name}: {options.Replay} is cut short; replaying its {replay.Frames.Count} whole frames");
        return replay;
    }

    static Stream? OpenRecording(string path, TextWriter stderr)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{Name}: cannot write the recording {path}: {e.Message}");
            return null;
        }
    }

    static int ReportReplay(ReplayPlayer player, Replay replay, AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The state after the last frame has its own digest.
        player.Check();
        if (player.Mismatch != null)
        {
            stderr.WriteLine($"{Name}: the replay differs from its recording {player.Mismatch}");
            return ExitFailure;
        }
        stdout.WriteLine($"replayed {player.Played} frames of {options.Replay}" +
                         (replay.Digests.Count > 0 ? $"; {player.DigestsMatched} digests matched" : ""));
        if (replay.Truncated)
        {
            stderr.WriteLine($"{Name}: {options.Replay} is cut short: it ended after frame {replay.Frames.Count}");
            return ExitFailure;
        }
        return ExitOk;
    }
}
