using System.CommandLine;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Spectre.Console;

namespace App;

/// <summary>What <c>volley-road-simulate</c> was asked for.</summary>
public sealed record SimulateOptions(int Levels, int? Seed, string? OutDir, string Player = SimulateCommand.DefaultPlayer);

/// <summary>
/// <c>volley-road-simulate --levels N [--seed S] [--out DIR] [--player skilled|new|frugal|all]</c>:
/// a scripted player wins N levels headless from the save in its data folder, and the figures of
/// every run come out as a table, a CSV file and a chart. A lost run is tried again, so it is a row
/// of its own. With <c>all</c> the three kinds of player each play from a data folder of their own,
/// one after the other, into the same table, file and chart.
/// </summary>
public static class SimulateCommand
{
    public const string CsvFileName = "simulation.csv";
    public const string ChartFileName = "simulation.png";
    /// <summary>The game's data folder inside --out.</summary>
    public const string DataFolderName = "data";
    public const string DefaultPlayer = "skilled";
    /// <summary>Every kind of player, each in its own data folder (<c>data-NAME</c>).</summary>
    public const string AllPlayers = "all";

    internal static RootCommand Create(Func<SimulateOptions, int> action)
    {
        var levels = CommandLine.Value<int?>("--levels", "N", $"how many levels to win (a lost run is tried again, and gives up after {RunRecorder.MaxTries} lost tries of one level)",
            v => CommandLine.AtLeastOne("--levels", v));
        var seed = CommandLine.Value<int?>("--seed", "S", "seed the random generator", CommandLine.Seed);
        var outDir = CommandLine.Value<string>("--out", "DIR", $"put the game's data folder (DIR/{DataFolderName}), {CsvFileName} and "
            + $"{ChartFileName} here; a save already there is played on from (default: a temporary data folder, removed afterwards, "
            + "and the two files in the current folder)", CommandLine.Text);
        string names = string.Join("|", PlayerStyle.All.Select(p => p.Name)) + "|" + AllPlayers;
        var player = CommandLine.Value<string>("--player", names, "who plays: skilled (steers on the line, buys the cheapest upgrade it can), "
            + $"new (reacts {PlayerStyle.New.ReactionFrames * 1000 / 60} ms late, steers up to {PlayerStyle.New.AimNoise.ToString(System.Globalization.CultureInfo.InvariantCulture)} units off, buys like skilled), "
            + $"frugal (plays like skilled, never buys) or all three side by side (default: {DefaultPlayer})",
            v => v == AllPlayers || PlayerStyle.Named(v) != null ? (v, null) : (null, $"--player wants one of {names.Replace("|", ", ", StringComparison.Ordinal)}, not '{v}'"));
        var command = new RootCommand("autoplay levels headless with scripted players and write a table, a CSV file and a chart of the arena row, tries, money and weapon per level")
        {
            levels, seed, outDir, player,
        };
        foreach (var option in command.Options) CommandLine.Once(option);
        command.Validators.Add(r =>
        {
            if (r.GetResult(levels) == null) r.AddError("simulate needs --levels N");
        });
        command.SetAction(r => action(new SimulateOptions(r.GetValue(levels) ?? 0, r.GetValue(seed), r.GetValue(outDir), r.GetValue(player) ?? DefaultPlayer)));
        return command;
    }

    /// <param name="assetsDir">Where the shipped resources are; beside the executable unless a test says otherwise.</param>
    public static int Run(SimulateOptions options, TextWriter stdout, TextWriter stderr, string? assetsDir = null)
    {
        string filesDir = options.OutDir ?? Directory.GetCurrentDirectory();
        string dataDir = options.OutDir != null
            ? Path.Combine(options.OutDir, DataFolderName)
            : Directory.CreateTempSubdirectory(AppMain.Name + "-simulate-").FullName;
        var console = ConsoleFor(stdout);
        try
        {
            // Found out before the runs, not after them: a place that takes no files gets one line.
            if (Unwritable(filesDir, dataDir) is { } why)
            {
                stderr.WriteLine($"{AppMain.Name}: cannot write the simulation's files to {Path.GetFullPath(filesDir)}: {why}");
                return AppMain.ExitFailure;
            }
            var styles = options.Player == AllPlayers ? PlayerStyle.All : [PlayerStyle.Named(options.Player) ?? PlayerStyle.Skilled];
            var runs = new List<RunRecord>();
            string? problem = null;
            foreach (var style in styles)
            {
                string folder = styles.Count == 1 ? dataDir : Path.Combine(dataDir, style.Name);
                var (played, stopped) = Play(options, style, folder, assetsDir, console);
                // Runs are numbered through the whole table.
                int before = runs.Count;
                runs.AddRange(played.Select(r => r with { Run = before + r.Run }));
                if (stopped == null) continue;
                problem ??= styles.Count == 1 ? stopped : $"{style.Name}: {stopped}";
                stderr.WriteLine($"{AppMain.Name}: {(styles.Count == 1 ? stopped : $"{style.Name}: {stopped}")}");
            }
            if (runs.Count == 0) return AppMain.ExitFailure;

            console.Write(SimulationReport.Table(runs, console.Profile.Capabilities.Interactive));
            string csv = Path.Combine(filesDir, CsvFileName), chart = Path.Combine(filesDir, ChartFileName);
            SimulationReport.WriteCsv(runs, csv);
            try
            {
                SimulationReport.WriteChart(runs, chart);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException)
            {
                // The drawing library's native part is missing here: the table and the CSV file still stand.
                stderr.WriteLine($"{AppMain.Name}: could not draw {chart}: {e.Message}");
                return AppMain.ExitFailure;
            }
            int won = runs.Count(r => r.Result == RunResult.Won);
            console.WriteLine($"{won} of {runs.Count} runs won; wrote {csv} and {chart}"
                + (options.OutDir != null ? $"; the game's data folder is {dataDir}" : ""));
            return problem == null ? AppMain.ExitOk : AppMain.ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{AppMain.Name}: could not write the simulation's files to {Path.GetFullPath(filesDir)}: {e.Message}");
            return AppMain.ExitFailure;
        }
        finally
        {
            // The temporary data folder is ours alone; the user's real one is never touched.
            if (options.OutDir == null)
                try { Directory.Delete(dataDir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Makes the folder for the table's files and the game's data folder, and tries a file in the
    /// first: null when both take files, else why not, in words (something else in the way, no
    /// folder can be made there, no file can be written there).
    /// </summary>
    static string? Unwritable(string filesDir, string dataDir)
    {
        string files, data;
        try
        {
            files = Path.GetFullPath(filesDir);
            data = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a usable path";
        }
        foreach (var folder in (string[])[files, data])
        {
            for (var p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (Directory.Exists(p)) break;
                if (Path.Exists(p)) return p == files ? "it is not a folder" : $"{p} is not a folder";
            }
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string where = folder == files ? "there" : "at " + folder;
                return e is UnauthorizedAccessException ? $"no permission to make a folder {where}" : $"no folder can be made {where}";
            }
        }
        var probe = Path.Combine(files, $".{AppMain.Name}-probe-{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? "no permission to write files there" : "files cannot be written there";
        }
    }

    /// <summary>The runs played, and what stopped them early (null when all were played).</summary>
    static (IReadOnlyList<RunRecord> Runs, string? Problem) Play(SimulateOptions options, PlayerStyle style, string dataDir, string? assetsDir, IAnsiConsole console)
    {
        // The host owns the runtime and disposes it.
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            AppFolderName = AppMain.DataFolderName,
            LogFileName = AppMain.LogFileName,
            Seed = options.Seed,
            // The console is the table's: the game's lines go to the log in the data folder.
            ConsoleLog = false,
        });
        var assets = GameContent.Install(runtime);
        var autopilot = new Autopilot(runtime, assets, null, null, style, options.Seed ?? 0);
        using var recorder = new RunRecorder(runtime, assets, autopilot, options.Levels, playerName: style.Name);
        using var host = new HeadlessHost(runtime, recorder);
        try
        {
            if (console.Profile.Capabilities.Interactive)
            {
                console.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(progress =>
                    {
                        var task = progress.AddTask($"Simulating ({style.Name})", maxValue: options.Levels);
                        recorder.Finished += run =>
                        {
                            task.Description = $"{style.Name}: level {run.Level + 1} {Words(run.Result)}";
                            if (run.Result == RunResult.Won) task.Increment(1);
                        };
                        RunFrames(runtime, host);
                    });
            }
            else
            {
                // Not a terminal (a pipe, a file, CI): a plain line per run instead of a redrawn bar.
                int wins = 0;
                recorder.Finished += run =>
                {
                    if (run.Result == RunResult.Won) wins++;
                    console.WriteLine($"[{style.Name} {wins}/{options.Levels}] level {run.Level + 1} {Words(run.Result)}"
                        + (run.Try > 1 ? $" (try {run.Try})" : ""));
                };
                RunFrames(runtime, host);
            }
        }
        catch (Kestrune.LevelDataException e)
        {
            return (recorder.Runs, e.Message);
        }
        if (recorder.Runs.Count > 0 && recorder.Runs[^1].Result == RunResult.Unfinished)
            return (recorder.Runs, $"run {recorder.Runs.Count} did not finish in {RunRecorder.MaxRunSeconds / 60} minutes of play; stopped there");
        int won = recorder.Runs.Count(r => r.Result == RunResult.Won);
        if (recorder.GaveUp)
            return (recorder.Runs, $"level {recorder.Runs[^1].Level + 1} was lost {RunRecorder.MaxTries} times in a row; stopped after {won} of {options.Levels} levels");
        return (recorder.Runs, won < options.Levels ? $"stopped after {won} of {options.Levels} levels" : null);
    }

    static void RunFrames(Runtime runtime, Host host)
    {
        runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
        host.Run();
    }

    internal static string Words(RunResult result) => result switch
    {
        RunResult.Won => "won",
        RunResult.Lost => "lost",
        _ => "unfinished",
    };

    /// <summary>
    /// A console on <paramref name="stdout"/>: colours, redrawing and box lines only on a real
    /// terminal, so redirected output (CI logs, files) holds plain text and nothing else.
    /// </summary>
    public static IAnsiConsole ConsoleFor(TextWriter stdout)
    {
        bool terminal = ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected;
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(stdout),
            Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = terminal ? InteractionSupport.Detect : InteractionSupport.No,
        });
        if (!terminal)
        {
            console.Profile.Width = 200;
            console.Profile.Capabilities.Unicode = false;
        }
        return console;
    }
}
