/*
 * Checks the simulate command from its command line to the files it writes: parsing and error
 * lines, the table, the CSV, the chart, and how lost or stuck runs are recorded. Most tests call
 * SimulateMain.Run in-process with captured writers; one starts a child process, because it needs
 * its own current folder and environment. The last two tests leave out the command and drive a
 * RunRecorder through a HeadlessHost, with an input source that forces a game over or never taps.
 * They build runtime, content, input, recorder and host in that order, load the boot scene, then
 * step until the runtime asks to quit.
 */
using System.Diagnostics;
using App;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Kestrune;
using SkiaSharp;

namespace App.Tests;

public class SimulateCommandTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SimulateMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Covers both spellings, "--seed 7" and "--seed=7", in changing order. An option left out has
    /// to arrive as null or as the record's default player, and "-4" after --seed has to be read as
    /// a value, not as an option.
    /// </summary>
    public static TheoryData<string[], SimulateOptions> GoodLines => new()
    {
        { ["--levels", "30"], new SimulateOptions(30, null, null) },
        { ["--levels=2", "--seed", "-4", "--out", "runs/a b"], new SimulateOptions(2, -4, "runs/a b") },
        { ["--out=o", "--levels", "1", "--seed=7"], new SimulateOptions(1, 7, "o") },
        // Words starting with '@' are values, not response files to read.
        { ["--levels", "1", "--out", "@runs"], new SimulateOptions(1, null, "@runs") },
        { ["--levels", "4", "--player", "new"], new SimulateOptions(4, null, null, "new") },
        { ["--player=all", "--levels", "4"], new SimulateOptions(4, null, null, "all") },
        { ["--levels", "4", "--player", "frugal"], new SimulateOptions(4, null, null, "frugal") },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Simulate_lines_reach_its_action_with_their_values(string[] args, SimulateOptions expected)
    {
        SimulateOptions? got = null;
        // The action only captures its options and returns 5, a number the parser has no reason to
        // produce itself. Getting it back from Invoke shows that the action ran and that its
        // result becomes the exit code.
        var parsed = SimulateMain.Parse(args, o => { got = o; return 5; });
        Assert.Null(CommandLine.ErrorOf(parsed));
        Assert.Equal(5, parsed.Invoke());
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The first string is the expected line, the rest is the command line, which may be empty.
    /// Note the difference between "--levels -3", where -3 is taken as a value and fails the range,
    /// and "--levels --out x", where --out is not swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("volley-road: simulate needs --levels N (see --help)")]
    [InlineData("volley-road: simulate needs --levels N (see --help)", "--seed", "3")]
    [InlineData("volley-road: --levels wants a whole number of at least 1, not '0' (see --help)", "--levels", "0")]
    [InlineData("volley-road: --levels wants a whole number of at least 1, not '-3' (see --help)", "--levels", "-3")]
    [InlineData("volley-road: --levels wants a whole number of at least 1, not 'ten' (see --help)", "--levels", "ten")]
    [InlineData("volley-road: --levels needs a value (see --help)", "--levels")]
    [InlineData("volley-road: --levels needs a value (see --help)", "--levels", "--out", "x")]
    [InlineData("volley-road: --levels is given more than once (see --help)", "--levels", "1", "--levels=2")]
    [InlineData("volley-road: --seed wants a whole number, not 'x' (see --help)", "--levels", "1", "--seed", "x")]
    [InlineData("volley-road: --out needs a value (see --help)", "--levels", "1", "--out")]
    [InlineData("volley-road: --player wants one of skilled, new, frugal, all, not 'pro' (see --help)", "--levels", "1", "--player", "pro")]
    [InlineData("volley-road: --player is given more than once (see --help)", "--levels", "1", "--player", "new", "--player", "new")]
    [InlineData("volley-road: unknown option '--frames' (see --help)", "--levels", "1", "--frames", "9")]
    [InlineData("volley-road: unexpected argument 'fast' (see --help)", "--levels", "1", "fast")]
    [InlineData("volley-road: unknown option '--headless' (see --help)", "--headless", "--levels", "1")]
    public void Bad_simulate_lines_exit_with_2_and_one_line(string error, params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Only the line end is trimmed before comparing the whole text, so a second line, such as
        // a usage text, would fail the test.
        Assert.Equal(error, err.TrimEnd('\n', '\r'));
    }

    [Fact]
    public void Help_says_where_the_files_go()
    {
        var (code, output, err) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The last three texts describe the players' habits; a change to those figures in the help
        // has to be made here as well.
        foreach (var text in new[] { "--levels <N>", "--seed <S>", "--out <DIR>", "--player", "temporary data folder", "current folder", "simulation.csv", "simulation.png",
            "500 ms late", "0.6 units off", "never buys" })
            Assert.Contains(text, output);
    }

    [Fact]
    public void The_table_has_a_column_per_figure_and_shows_a_lost_run_without_an_arena_row()
    {
        // Levels and eras are zero-based in the records and one-based in the table, so Level = 0
        // is shown as 1. The first record sets neither Player nor Try, and its row has to show the
        // defaults, skilled and 1.
        RunRecord[] runs =
        [
            new() { Run = 1, Level = 0, Era = 0, Result = RunResult.Won, RunSeconds = 17.55, MoneyCollected = 24, MoneyAfterUpgrades = 0,
                UpgradesBought = 0, MoneyAtEnd = 24, ArenaRow = 2, ShotsFired = 46, TargetsBroken = 3, ShotsPerSecond = 3.2f, Damage = 2f, Range = 37.45f },
            new() { Run = 2, Player = "new", Level = 1, Era = 0, Result = RunResult.Lost, Try = 2, RunSeconds = 6.04, MoneyCollected = 9, MoneyAfterUpgrades = 4,
                UpgradesBought = 1, MoneyAtEnd = 4, ArenaRow = null, ShotsFired = 12, TargetsBroken = 0, ShotsPerSecond = 2.456f, Damage = 2.5f, Range = 30f },
        ];
        var stdout = new StringWriter();
        var console = SimulateCommand.ConsoleFor(stdout);
        console.Write(SimulationReport.Table(runs, boxes: false));

        // Keeps the lines that start with a bar, strips the outer bars and splits at the inner
        // ones. An empty cell stays an empty string, so later columns do not shift when a run has
        // no arena row.
        var rows = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith('|'))
            .Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray())
            .ToArray();
        Assert.Equal(
            ["Run", "Player", "Level", "Era", "Result", "Try", "Run time (s)", "Collected", "After upgrades", "Upgrades", "Money at end", "Arena row",
             "Shots", "Broken", "Shots/s", "Damage", "Range"],
            rows[0]);
        // Row 1 is the rule under the headings, so the data starts at 2. Rounding differs by
        // column: 17.55 s becomes 17.6, 3.2 shots become 3.20, and a damage of 2 stays 2 without
        // decimals.
        Assert.Equal(["1", "skilled", "1", "1", "won", "1", "17.6", "24", "0", "0", "24", "2", "46", "3", "3.20", "2", "37.5"], rows[2]);
        // A null ArenaRow leaves its cell blank instead of showing 0, which could be read as a
        // row.
        Assert.Equal(["2", "new", "2", "1", "lost", "2", "6.0", "9", "4", "1", "4", "", "12", "0", "2.46", "2.5", "30"], rows[3]);
        Assert.DoesNotContain('\u001b', stdout.ToString());
    }

    [Fact]
    public void A_short_simulation_writes_a_row_per_level_that_agrees_with_the_save_and_a_real_chart()
    {
        var dir = Directory.CreateTempSubdirectory("vr-simulate-").FullName;
        try
        {
            var (code, output, err) = Run("--levels", "3", "--seed", "5", "--out", dir);
            Assert.True(code == 0, err + output);
            Assert.Equal("", err);
            // Redirected output is plain text: a line per run, the table, no escape codes.
            Assert.DoesNotContain('\u001b', output);
            // The seed is fixed, so the same three levels are played in each test run and the
            // skilled player's wins can be relied on.
            Assert.Contains("[skilled 3/3] level 3 won", output);

            var lines = File.ReadAllLines(Path.Combine(dir, SimulateCommand.CsvFileName));
            Assert.Equal(string.Join(',', SimulationReport.CsvColumns), lines[0]);
            // A plain split is enough because none of these columns holds text with a comma in it.
            var rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
            Assert.Equal(3, rows.Length);
            // Finds the cell by its heading, so the columns can be reordered without touching the
            // checks. A misspelt name gives index -1 and throws, so it cannot pass unnoticed.
            int Column(string[] row, string name) => int.Parse(row[Array.IndexOf(SimulationReport.CsvColumns, name)]);

            var save = ReadSave(Path.Combine(dir, SimulateCommand.DataFolderName));
            // Three wins from level 0 leave the zero-based current level at 3, whereas the CSV
            // numbers the same levels 1 to 3.
            Assert.Equal(3, save.currentLevel);
            Assert.Equal(save.coins, Column(rows[^1], "money_at_end"));
            // The money before the run in hand: 0 for a new player, then each row's money_at_end,
            // which chains the rows together.
            int held = 0;
            for (int i = 0; i < rows.Length; i++)
            {
                var row = rows[i];
                Assert.Equal("won", row[Array.IndexOf(SimulationReport.CsvColumns, "result")]);
                Assert.Equal(i + 1, Column(row, "level"));
                // Upgrades are the only spending before a run; a won run banks what it collected.
                Assert.True(Column(row, "money_after_upgrades") <= held);
                // Holds in both directions: no upgrade means that the money is untouched, and any
                // upgrade means that it went down. With 24 held and one upgrade for 20, the row
                // must show 4 left.
                Assert.Equal(Column(row, "upgrades_bought") == 0, Column(row, "money_after_upgrades") == held);
                Assert.Equal(Column(row, "money_after_upgrades") + Column(row, "money_collected"), Column(row, "money_at_end"));
                Assert.True(Column(row, "shots_fired") > 0);
                Assert.Equal(1, Column(row, "try"));
                Assert.Equal("skilled", row[Array.IndexOf(SimulationReport.CsvColumns, "player")]);
                // The weapon as the run ended: at least the fresh runner's volleys.
                Assert.True(double.Parse(row[Array.IndexOf(SimulationReport.CsvColumns, "shots_per_second")], System.Globalization.CultureInfo.InvariantCulture) >= 0.3);
                Assert.True(double.Parse(row[Array.IndexOf(SimulationReport.CsvColumns, "damage")], System.Globalization.CultureInfo.InvariantCulture) > 0);
                Assert.True(double.Parse(row[Array.IndexOf(SimulationReport.CsvColumns, "run_seconds")], System.Globalization.CultureInfo.InvariantCulture) > 5);
                held = Column(row, "money_at_end");
            }
            // If no money were ever picked up, the sums above would hold with zeros alone.
            Assert.True(rows.Sum(r => Column(r, "money_collected")) > 0);

            // Decoding the file proves that it is a real image and not just a file with the right
            // name.
            using var chart = SKBitmap.Decode(Path.Combine(dir, SimulateCommand.ChartFileName));
            Assert.NotNull(chart);
            Assert.Equal((SimulationReport.ChartWidth, SimulationReport.ChartHeight), (chart.Width, chart.Height));
            // The skilled player's lines are drawn in its blue; no other player's colour is there.
            Assert.True(CountNear(chart, new SKColor(0x1f, 0x5f, 0xbf)) > 800, "no lines of the skilled player in the chart");
            // A few pixels are allowed, since blended edges and text may come near the green by
            // chance; a drawn line would give far more.
            Assert.True(CountNear(chart, new SKColor(0x2e, 0x8b, 0x57)) < 20, "a frugal player's line in a skilled player's chart");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Without_out_the_files_go_to_the_current_folder_and_no_data_folder_is_left()
    {
        var root = Directory.CreateTempSubdirectory("vr-simulate-cwd-").FullName;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            var cwd = Directory.CreateDirectory(Path.Combine(root, "cwd")).FullName;
            var tmp = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
            // The current folder and the environment belong to a whole process, so changing them
            // in-process would disturb tests running in parallel.
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "volley-road-simulate.dll"), "--levels", "1" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
            psi.Environment["TMPDIR"] = tmp;
            // Kept outside the checked root, so that anything the dotnet host itself writes does
            // not count as a file left behind by the simulation.
            psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(Path.GetTempPath(), "vr-dotnet-home");
            using var p = Process.Start(psi)!;
            // Both pipes are read from the start; a child blocked on a full pipe would otherwise
            // look like one that hangs.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // The child has to be gone before the finally block deletes the folder it works
                // in, and it must not outlive the test.
                p.Kill(entireProcessTree: true);
                Assert.Fail("simulate did not finish in two minutes");
            }
            Assert.True(p.ExitCode == 0, await stdout + await stderr);
            Assert.Equal([SimulateCommand.CsvFileName, SimulateCommand.ChartFileName],
                Directory.GetFileSystemEntries(cwd).Select(e => Path.GetFileName(e)!).Order(StringComparer.Ordinal).ToArray());
            Assert.Empty(Directory.GetFileSystemEntries(home));
            // TMPDIR points here, so an empty folder means that the temporary data folder was
            // created elsewhere by nobody and removed when the run ended.
            Assert.Empty(Directory.GetFileSystemEntries(tmp));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_run_that_ends_in_game_over_is_written_down_as_lost_with_nothing_banked()
    {
        var dataDir = Directory.CreateTempSubdirectory("vr-simulate-lost-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dataDir, Seed = 3, FileLog = false });
            var assets = GameContent.Install(runtime);
            // Input is layered: the host polls the recorder, which wraps this player, which in
            // turn passes on to the autopilot. The autopilot thus plays normally until the forced
            // game over.
            var player = new EndsInGameOver(assets, new Autopilot(runtime, assets, null, null));
            using var recorder = new RunRecorder(runtime, assets, player, levels: 1);
            using var host = new HeadlessHost(runtime, recorder);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            // At 60 frames a second this allows one minute for each try. The limit keeps the test
            // finite should the recorder never ask to quit.
            host.RunUntil(() => runtime.QuitRequested, 60 * 60 * RunRecorder.MaxTries);

            // Each lost try is tried again, until the level has been lost too often.
            Assert.True(recorder.GaveUp);
            // Tries are numbered from 1 without gaps, and there is one record for each, the last
            // one included.
            Assert.Equal(Enumerable.Range(1, RunRecorder.MaxTries), recorder.Runs.Select(r => r.Try));
            foreach (var run in recorder.Runs)
            {
                Assert.Equal(RunResult.Lost, run.Result);
                Assert.Equal(0, run.Level);
                Assert.Null(run.ArenaRow);
                // Makes the next check meaningful: there was money to bank, and losing the run
                // still left the balance where the upgrades had put it.
                Assert.True(run.MoneyCollected > 0, "the run was stopped before any money was picked up");
                Assert.Equal(run.MoneyAfterUpgrades, run.MoneyAtEnd);
                // The forced end comes at 8 s of play, so 7.9 to 8.5 s is accepted. The slack
                // covers the frames between the raised event and the moment the recorder sees the
                // run end.
                Assert.InRange(run.RunSeconds, EndsInGameOver.AfterSeconds - 0.1, EndsInGameOver.AfterSeconds + 0.5);
                Assert.True(run.ShotsFired > 0);
                Assert.True(run.ShotsPerSecond > 0 && run.Damage > 0 && run.Range > 0);
            }
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_run_that_never_finishes_is_written_down_as_unfinished_and_stops_the_simulation()
    {
        var dataDir = Directory.CreateTempSubdirectory("vr-simulate-stuck-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dataDir, Seed = 3, FileLog = false });
            var assets = GameContent.Install(runtime);
            // A player who never taps: the menu waits for ever.
            using var recorder = new RunRecorder(runtime, assets, new ScriptedInput(), levels: 3, maxRunSeconds: 3);
            using var host = new HeadlessHost(runtime, recorder);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            // 600 frames are 10 s, well past the 3 s limit given to the recorder, so the recorder
            // has time to stop the run by itself.
            host.RunUntil(() => runtime.QuitRequested, 60 * 10);

            // Three levels were asked for, but an unfinished run ends the simulation, so no
            // further record may follow.
            var run = Assert.Single(recorder.Runs);
            Assert.Equal(RunResult.Unfinished, run.Result);
            Assert.Equal((0, 0, 0L), (run.MoneyAtEnd, run.MoneyCollected, run.ShotsFired));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>The scripted player, whose every run ends in game over a few seconds in, as a crash into a block ends it.</summary>
    sealed class EndsInGameOver(GameAssets assets, IInputSource player) : IInputSource
    {
        public const double AfterSeconds = 8;
        int _runningFrames;

        /// <summary>
        /// Counts frames while a game is on and starts again whenever none is. Comparing with ==
        /// raises the event once per run, on the 480th frame for 8 s, and not again on the frames
        /// that follow. The wrapped player is polled in either case, so it can also tap through the
        /// menus between tries.
        /// </summary>
        public void Poll(InputState state)
        {
            // Every run, the first and each retry.
            if (!assets.IsGameStarted.Value) _runningFrames = 0;
            else if (++_runningFrames == (int)(AfterSeconds * 60))
                assets.GameOverStart.Raise();
            player.Poll(state);
        }
    }

    /// <summary>
    /// Loads the save through the game's own code instead of parsing the file. The runtime writes
    /// no log and is disposed on return, so the folder can be deleted afterwards. A missing save
    /// throws, naming the folder.
    /// </summary>
    static GameData ReadSave(string dataDir)
    {
        using var runtime = new Runtime(new RuntimeOptions { DataDir = dataDir, FileLog = false });
        return SaveSystem.LoadPlayer(runtime) ?? throw new InvalidOperationException("no save in " + dataDir);
    }

    static int CountNear(SKBitmap bitmap, SKColor colour)
    {
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Adds up the differences of the three channels and ignores alpha. A pixel off by
                // 10 in each differs by 30 and counts; one off by 15 in each differs by 45 and
                // does not.
                if (Math.Abs(c.Red - colour.Red) + Math.Abs(c.Green - colour.Green) + Math.Abs(c.Blue - colour.Blue) < 40) count++;
            }
        return count;
    }
}
