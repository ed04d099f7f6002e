using System.CommandLine;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Spectre.Console;

namespace App;

/// <summary>What <c>volley-road-simulate</c> was asked for.</summary>
public sealed record SimulateOptions(int Levels, int? Seed, string? OutDir);

/// <summary>
/// <c>volley-road-simulate --levels N [--seed S] [--out DIR]</c>: the scripted player plays N runs
/// headless from the save in its data folder, buying upgrades before each, and the figures of every
/// run come out as a table, a CSV file and a chart. A lost run is tried again, so it is a row of its own.
/// </summary>
public static class SimulateCommand
{
    public const string CsvFileName = "simulation.csv";
    public const string ChartFileName = "simulation.png";
    /// <summary>The game's data folder inside --out.</summary>
    public const string DataFolderName = "data";

    internal static RootCommand Create(Func<SimulateOptions, int> action)
    {
        var levels = CommandLine.Value<int?>("--levels", "N", "how many runs to play (a lost run is tried again and counts as one)",
            v => CommandLine.AtLeastOne("--levels", v));
        var seed = CommandLine.Value<int?>("--seed", "S", "seed the random generator", CommandLine.Seed);
        var outDir = CommandLine.Value<string>("--out", "DIR", $"put the game's data folder (DIR/{DataFolderName}), {CsvFileName} and "
            + $"{ChartFileName} here; a save already there is played on from (default: a temporary data folder, removed afterwards, "
            + "and the two files in the current folder)", CommandLine.Text);
        var command = new RootCommand("autoplay levels headless with the scripted player and write a table, a CSV file and a chart of the money and run time per level")
        {
            levels, seed, outDir,
        };
        foreach (var option in command.Options) CommandLine.Once(option);
        command.Validators.Add(r =>
        {
            if (r.GetResult(levels) == null) r.AddError("simulate needs --levels N");
        });
        command.SetAction(r => action(new SimulateOptions(r.GetValue(levels) ?? 0, r.GetValue(seed), r.GetValue(outDir))));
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
            var (runs, problem) = Play(options, dataDir, assetsDir, console);
            if (problem != null) stderr.WriteLine($"{AppMain.Name}: {problem}");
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
    static (IReadOnlyList<RunRecord> Runs, string? Problem) Play(SimulateOptions options, string dataDir, string? assetsDir, IAnsiConsole console)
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
        using var recorder = new RunRecorder(runtime, assets, new Autopilot(runtime, assets, null, null), options.Levels);
        using var host = new HeadlessHost(runtime, recorder);
        try
        {
            if (console.Profile.Capabilities.Interactive)
            {
                console.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(progress =>
                    {
                        var task = progress.AddTask("Simulating", maxValue: options.Levels);
                        recorder.Finished += run =>
                        {
                            task.Description = $"Level {run.Level + 1} {Words(run.Result)}";
                            task.Increment(1);
                        };
                        RunFrames(runtime, host);
                    });
            }
            else
            {
                // Not a terminal (a pipe, a file, CI): a plain line per run instead of a redrawn bar.
                recorder.Finished += run => console.WriteLine($"[{run.Run}/{options.Levels}] level {run.Level + 1} {Words(run.Result)}");
                RunFrames(runtime, host);
            }
        }
        catch (Kestrune.LevelDataException e)
        {
            return (recorder.Runs, e.Message);
        }
        if (recorder.Runs.Count > 0 && recorder.Runs[^1].Result == RunResult.Unfinished)
            return (recorder.Runs, $"run {recorder.Runs.Count} did not finish in {RunRecorder.MaxRunSeconds / 60} minutes of play; stopped there");
        return (recorder.Runs, recorder.Runs.Count < options.Levels ? $"stopped after {recorder.Runs.Count} of {options.Levels} runs" : null);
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
