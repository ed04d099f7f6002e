using System.CommandLine;
using System.Reflection;
using Content;
using Content.Autoplay;
using Content.Demo;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;
using Engine.Input;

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
    /// <summary>The set <c>edit</c> opens when no folder is given, in the data folder.</summary>
    public const string EditedSetFolder = "my-levels";
    /// <summary>The editor's own data folder, inside the set's.</summary>
    const string EditorFolder = "editor";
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
            WriteIcon = path => WriteIcon(path, stderr),
            Edit = options => Edit(options, stderr, assetsDir),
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

    static int WriteIcon(string path, TextWriter stderr)
    {
        try
        {
            GameIcon.Draw(GameIcon.DesktopSize).WritePng(path);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name}: {e.Message}");
            return ExitFailure;
        }
    }

    static int Edit(EditOptions options, TextWriter stderr, string? assetsDir)
    {
        string mainDir = Engine.Storage.DataFolder.Resolve(options.DataDir, DataFolderName);
        string folder = Path.GetFullPath(options.LevelsDir ?? Path.Combine(mainDir, EditedSetFolder));
        if (File.Exists(folder))
        {
            stderr.WriteLine($"{Name}: --levels-dir wants a folder of level files, but '{folder}' is a file");
            return ExitFailure;
        }
        // One editor per set, whatever data folder each was given: two would save over each other.
        // The lock stays out of the set's folder, where the game would take its files for levels.
        string lockDir = EditLockFolder(folder);
        Engine.Storage.FolderLock? editLock;
        try
        {
            editLock = Engine.Storage.FolderLock.TryTake(lockDir, out int? holder);
            if (editLock == null)
            {
                stderr.WriteLine($"{Name}: the level set {folder} is open in another editor"
                                 + (holder is int pid ? $" (process {pid})" : "") + "; only one may edit it at a time");
                return ExitFailure;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name}: cannot take the editing lock in {lockDir}: {e.Message}");
            return ExitFailure;
        }
        using (editLock) return EditLocked(options, folder, mainDir, stderr, assetsDir);
    }

    /// <summary>Where the lock is kept that lets one editor at a time open the set in <paramref name="setFolder"/>.</summary>
    public static string EditLockFolder(string setFolder) =>
        LevelSet.FromFolder(setFolder).DataFolderIn(Path.Combine(Path.GetTempPath(), Name + "-edit"));

    static int EditLocked(EditOptions options, string folder, string mainDir, TextWriter stderr, string? assetsDir)
    {
        // The editor's log, and the progress of its test-plays, sit beside the set's own progress:
        // neither the main save nor the set's is touched.
        string editorDir = Path.Combine(LevelSet.FromFolder(folder).DataFolderIn(mainDir), EditorFolder);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = editorDir,
            AssetsDir = assetsDir,
            AppFolderName = DataFolderName,
            LogFileName = LogFileName,
            ConsoleLog = true,
        });
        var assets = GameContent.Install(runtime, LevelSet.FromFolder(folder));
        var session = Content.Editor.EditorSession.Open(folder, options.Level, assets.LevelTemplates);
        session.TrialFolder = Path.Combine(editorDir, "try");
        Content.Editor.EditorScene.Register(runtime, session, assets.LevelTemplates);
        Host host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(runtime, new ScriptedInput())
                : new DesktopHost(runtime, new DesktopHostOptions
                {
                    Width = options.WindowSize?.Width ?? DesktopHostOptions.DefaultWidth,
                    Height = options.WindowSize?.Height ?? DesktopHostOptions.DefaultHeight,
                    Icon = GameIcon.Draw(GameIcon.WindowSize),
                    Title = WindowTitle + " editor",
                    ScreenshotPath = options.ScreenshotPath,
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
            runtime.Scenes.LoadNow(Content.Editor.EditorScene.Name);
            int frames = host.Run(options.Frames);
            runtime.Log.Info($"Stopped after {frames} frames");
        }
        return ExitOk;
    }

    static int Play(AppOptions options, TextWriter stdout, TextWriter stderr, string? assetsDir)
    {
        // The level files are digested, and the sounds made, while the rest of the game starts.
        var ahead = options.Demo == null ? StartAhead.Begin(options.LevelsDir, assetsDir) : null;
        try
        {
            return Play(options, ahead, stdout, stderr, assetsDir);
        }
        finally
        {
            ahead?.Finish();
        }
    }

    static int Play(AppOptions options, StartAhead? ahead, TextWriter stdout, TextWriter stderr, string? assetsDir)
    {
        if (options.Replay == null) return PlayIn(options.DataDir, options, null, ahead, stdout, stderr, assetsDir);
        // The levels this game plays; a run recorded on other levels plays to another end.
        if (OpenReplay(options, ahead?.LevelDigest() ?? "", stderr) is not { } replay) return ExitFailure;
        // A replay writes saves as it goes: never over a player's own. A folder of its own goes when it ends.
        string? scratchDir = options.DataDir == null ? Path.Combine(Path.GetTempPath(), $"{Name}-replay-{Guid.NewGuid():N}") : null;
        try
        {
            return PlayIn(options.DataDir ?? scratchDir, options, replay, ahead, stdout, stderr, assetsDir);
        }
        finally
        {
            replay.Dispose();
            if (scratchDir != null) RemoveScratch(scratchDir);
        }
    }

    static int PlayIn(string? chosenDir, AppOptions options, ReplayReader? replay, StartAhead? ahead,
        TextWriter stdout, TextWriter stderr, string? assetsDir)
    {
        string mainDir = Engine.Storage.DataFolder.Resolve(chosenDir, DataFolderName);
        var set = options.LevelsDir != null ? LevelSet.FromFolder(options.LevelsDir) : null;
        // A set of the player's own plays in a data folder of its own, under the main one.
        string dataDir = set?.DataFolderIn(mainDir) ?? mainDir;
        if (options.Record != null && IsInside(options.Record, mainDir))
        {
            // The run reads its saves after the recording is opened, and opening it empties the file;
            // a set's run must not write over the main save either.
            stderr.WriteLine($"{Name}: --record {options.Record} is inside the data folder {mainDir}; record to a file outside it");
            return ExitFailure;
        }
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
        {
            // Only the holder of the lock looks at the folder and seeds it: a replay turned away writes nothing there.
            if (replay != null && !SeedReplayFolder(replay, dataDir, stderr)) return ExitFailure;
            return Play(options, replay, ahead, set, dataDir, stdout, stderr, assetsDir);
        }
    }

    static int Play(AppOptions options, ReplayReader? replay, StartAhead? ahead, LevelSet? set, string dataDir,
        TextWriter stdout, TextWriter stderr, string? assetsDir)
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
        GameAssets? assets = demo == null ? GameContent.Install(runtime, set) : null;
        // A replay plays by the rules it was recorded under.
        if (assets != null) assets.DevelopmentKeys.Value = replay?.Header.Options.Contains(DevOption) ?? options.Dev;
        // A broken shipped level stops the game before anything is loaded or saved: one line on the
        // console naming the file and the fault, the same in the log file.
        string? fault = assets == null ? null : LevelTool.FirstFault(assets.LevelSet.Store, assets.LevelSet.Folder);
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
        var summary = replay?.Summary ?? default;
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
                GameVersion = Version, Seed = runtime.Random.Seed, Files = startFiles, LevelDigest = ahead?.LevelDigest() ?? "",
                Options = options.Dev ? [DevOption] : [],
                DigestInterval = options.Record != null ? options.ReplayCheck ?? 0 : 0,
            };
            recorder = new ReplayRecorder(runtime, inner, start, recordFile, GameDigest.Create(runtime, assets))
            {
                FileName = options.Record ?? "",
            };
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
                    // With neither, the window opens as the player left it, the first time fitted to the monitor.
                    FitToMonitor = options.WindowSize == null && replay == null,
                    RememberWindow = options.WindowSize == null && replay == null,
                    Icon = GameIcon.Draw(GameIcon.WindowSize),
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
                runtime.Log.Info($"Replaying {options.Replay} ({summary.Frames} frames) in the fresh data folder {runtime.Data.Root}");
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
                int? limit = player != null ? Math.Min(options.Frames ?? int.MaxValue, summary.Frames) : options.Frames;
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
                if (player != null) code = ReportReplay(player, summary, options, stdout, stderr);
                // The run went on, but the recording asked for is not whole.
                if (recorder?.FileFault != null) code = ExitFailure;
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

    /// <summary>
    /// Opens the replay and reads it through once, checking all of it; null (after one line on stderr)
    /// when it cannot be played here.
    /// </summary>
    static ReplayReader? OpenReplay(AppOptions options, string levels, TextWriter stderr)
    {
        ReplayReader? reader = null;
        try
        {
            reader = ReplayReader.Open(options.Replay!);
            var header = reader.Header;
            string? refusal = null;
            if (header.GameVersion != Version)
                refusal = $"{options.Replay} was recorded by {Name} {ReplayFile.Printable(header.GameVersion)}; this is {Name} {Version}";
            // Older files carry no digest of the levels: those are taken on trust.
            else if (header.LevelDigest.Length > 0 && header.LevelDigest != levels)
                refusal = $"{options.Replay} was recorded on other level files than this game's; it would not play the same run";
            else
            {
                var summary = reader.Scan();
                if (options.ReplayCheck != null && summary.Digests == 0)
                    refusal = $"{options.Replay} holds no digests to check; record it with --replay-check N";
                else if (summary.Truncated)
                    stderr.WriteLine($"{Name}: {options.Replay} is cut short; replaying its {summary.Frames} whole frames");
            }
            if (refusal == null) return reader;
            stderr.WriteLine($"{Name}: {refusal}");
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"{Name}: {e.Message}");
        }
        reader?.Dispose();
        return null;
    }

    /// <summary>Seeds the replay's fresh data folder with the files it carries; false (after one line on stderr) when the folder is not fresh.</summary>
    static bool SeedReplayFolder(ReplayReader replay, string dir, TextWriter stderr)
    {
        try
        {
            // The folder holds the lock just taken, and nothing else.
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
            {
                if (Path.GetFileName(entry) is Engine.Storage.FolderLock.LockFileName or Engine.Storage.FolderLock.OwnerFileName) continue;
                stderr.WriteLine($"{Name}: a replay starts from a fresh data folder, and {dir} is not empty");
                return false;
            }
            ReplayFile.SeedDataFolder(new Engine.Storage.DataFolder(dir), replay.Header);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine($"{Name}: cannot make the replay's data folder {dir}: {e.Message}");
            return false;
        }
    }

    /// <summary>The digest of the level files the game will play (a custom set's, else the shipped ones), as the runtime will read them.</summary>
    internal static string LevelDigest(LevelSet set)
    {
        var store = set.Store;
        var folder = set.Folder;
        int count = store.CountTexts(folder);
        var paths = new string[count];
        for (int n = 0; n < count; n++)
            paths[n] = folder + "/level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ReplayFile.DigestOfTexts(store, paths, Kestrune.LevelValidator.MaxBytes);
    }

    /// <summary>Removes a replay's own temporary folder; a folder that will not go is only left behind.</summary>
    static void RemoveScratch(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Under the system's temporary folder, which is cleared in time anyway.
        }
    }

    /// <summary>Whether <paramref name="path"/> names a file in <paramref name="folder"/> or below it, links followed.</summary>
    static bool IsInside(string path, string folder)
    {
        string file = Resolved(Path.GetFullPath(path));
        string root = Resolved(Path.GetFullPath(folder)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return (file + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>A full path with every link along it (the last part too) followed, as far as the path exists.</summary>
    static string Resolved(string full)
    {
        string current = Path.GetPathRoot(full) ?? "/";
        var parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            try
            {
                FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (entry.LinkTarget != null && entry.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    current = Resolved(target.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A link that goes round in circles or cannot be read: the path as written.
            }
        }
        return current;
    }

    static FileStream? OpenRecording(string path, TextWriter stderr)
    {
        string problem;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                problem = "it is a folder; give a file name";
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
            }
        }
        catch (UnauthorizedAccessException)
        {
            problem = "permission denied";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        stderr.WriteLine($"{Name}: cannot write the recording {path}: {problem}");
        return null;
    }

    static int ReportReplay(ReplayPlayer player, ReplaySummary summary, AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The state after the last frame has its own digest.
        player.Check();
        if (player.Damage != null)
        {
            stderr.WriteLine($"{Name}: {player.Damage}");
            return ExitFailure;
        }
        if (player.Mismatch != null)
        {
            stderr.WriteLine($"{Name}: the replay differs from its recording {player.Mismatch}");
            return ExitFailure;
        }
        stdout.WriteLine($"replayed {player.Played} frames of {options.Replay}" +
                         (summary.Digests > 0 ? $"; {player.DigestsMatched} digests matched" : ""));
        if (summary.Truncated)
        {
            stderr.WriteLine($"{Name}: {options.Replay} is cut short: it ended after frame {summary.Frames}");
            return ExitFailure;
        }
        return ExitOk;
    }
}
