/*
 * Tests the command line at two levels. CommandLineTests hands argument arrays to
 * CommandLine.Parse and compares the returned options or error text, without starting the game.
 * AppMainTests mostly goes through AppMain.Run with string writers in place of the console, then
 * checks exit code, stdout and stderr together: 0 for success, 1 for a failed job and 2 for a
 * usage error. One test starts the built program as a child process instead, because it needs its
 * own environment. Tests that write files work in a temporary folder of their own and remove it in
 * a finally block.
 */
using System.Diagnostics;
using App;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Asserts success before touching the options, with the parser's own error as the failure
    /// message, so a line that is wrongly refused shows why instead of ending in a null reference.
    /// </summary>
    static AppOptions Good(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_open_the_window_with_defaults()
    {
        // Passes only because AppOptions compares by value: the two sides are separate instances,
        // and every comparison in the good-line tests rests on the same equality.
        Assert.Equal(new AppOptions(), Good());
    }

    /// <summary>
    /// Each row names just the options its line changes. Since the whole options object is
    /// compared, an option that gets set by accident fails the row too. The rows also pin how
    /// values are read: "+42" becomes 42, "-7" is accepted as a seed after '=', and
    /// "--data-dir=a=b" splits at the first '=' only, leaving "a=b" as the value.
    /// </summary>
    public static TheoryData<string[], AppOptions> GoodLines => new()
    {
        { ["--headless", "--frames", "120"], new AppOptions { Headless = true, Frames = 120 } },
        { ["--frames=3", "--seed=-7"], new AppOptions { Frames = 3, Seed = -7 } },
        { ["--seed", "+42", "--verbose"], new AppOptions { Seed = 42, Verbose = true } },
        { ["--data-dir", "/tmp/vr data", "--demo", "road"], new AppOptions { DataDir = "/tmp/vr data", Demo = "road" } },
        { ["--screenshot", "out/shot.PNG", "--frames", "1"], new AppOptions { ScreenshotPath = "out/shot.PNG", Frames = 1 } },
        { ["--data-dir=a=b"], new AppOptions { DataDir = "a=b" } },
        { ["--window-size", "1200x700", "--autoplay"], new AppOptions { WindowSize = (1200, 700), Autoplay = true } },
        { ["--help"], new AppOptions { Help = true } },
        { ["--version", "--verbose"], new AppOptions { Version = true, Verbose = true } },
        // Words starting with '@' are values, not response files to read.
        { ["--data-dir", "@saves"], new AppOptions { DataDir = "@saves" } },
        { ["--autoplay", "--levels=12", "--headless"], new AppOptions { Autoplay = true, Levels = 12, Headless = true } },
        { ["--autoplay", "--record", "run.replay", "--replay-check=60"], new AppOptions { Autoplay = true, Record = "run.replay", ReplayCheck = 60 } },
        { ["--replay", "run.replay", "--headless", "--replay-check", "1"], new AppOptions { Replay = "run.replay", Headless = true, ReplayCheck = 1 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse(string[] args, AppOptions expected)
    {
        Assert.Equal(expected, Good(args));
    }

    /// <summary>
    /// The first string of each row is the expected error and the remaining strings bind to the
    /// params array. Several rows fix which fault is reported: "--seed 1e3 --bogus" contains two,
    /// and the bad seed value wins over the unknown option. "--bogus=2" is reported by its name
    /// without the value. 99999999999 is larger than a 32-bit integer can hold, and must give the
    /// ordinary range message rather than an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("unexpected argument '-v'", "-v")]
    [InlineData("unexpected argument '--'", "--")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("--frames wants a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--frames wants a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames wants a whole number of at least 1, not '-5'", "--frames", "-5")]
    [InlineData("--frames wants a whole number of at least 1, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--frames wants a whole number of at least 1, not '1.5'", "--frames", "1.5")]
    [InlineData("--seed wants a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--demo needs a value", "--demo")]
    [InlineData("--screenshot writes PNG files; 'shot.jpg' does not end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window; leave out --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--window-size needs a window; leave out --headless", "--headless", "--window-size", "800x600")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '1200'", "--window-size", "1200")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '0x700'", "--window-size=0x700")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '-5x700'", "--window-size", "-5x700")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames=2")]
    [InlineData("--headless is given more than once", "--headless", "--headless")]
    [InlineData("--verbose takes no value", "--verbose", "yes")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("unknown option '--bogus'", "--seed", "1", "--bogus=2")]
    [InlineData("unexpected argument '--'", "--seed", "1", "--", "x")]
    [InlineData("--seed wants a whole number, not '1e3'", "--seed", "1e3", "--bogus")]
    [InlineData("no demo named 'nowhere'; there are: road, services", "--demo", "nowhere")]
    [InlineData("--levels goes with --autoplay", "--levels", "3")]
    [InlineData("--levels wants a whole number of at least 1, not '0'", "--autoplay", "--levels", "0")]
    [InlineData("--autoplay plays the game, not a demo", "--autoplay", "--demo", "road")]
    [InlineData("--record and --replay go one at a time", "--record", "a.replay", "--replay", "b.replay")]
    [InlineData("--replay plays the recorded input; leave out --autoplay", "--replay", "a.replay", "--autoplay")]
    [InlineData("--replay takes its seed from the replay file; leave out --seed", "--replay", "a.replay", "--seed", "4")]
    [InlineData("--replay plays by the rules it was recorded under; leave out --dev", "--replay", "a.replay", "--dev")]
    [InlineData("replays are of the game, not of a demo", "--record", "a.replay", "--demo", "road")]
    [InlineData("--replay-check goes with --record or --replay", "--replay-check", "60")]
    [InlineData("--replay-check wants a whole number of at least 1, not '0'", "--record", "a.replay", "--replay-check", "0")]
    [InlineData("--replay needs a value", "--replay")]
    public void Bad_lines_give_one_line_errors(string error, params string[] args)
    {
        var r = CommandLine.Parse(args);
        // A refused line must leave Options null, so a caller cannot go on with half-read
        // settings. The error is compared in full, which means that any rewording of a message has
        // to be made in the rows above as well.
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Equal(error, r.Error);
    }
}

public class AppMainTests
{
    /// <summary>
    /// Runs the program's entry point inside the test process and returns everything it reported.
    /// The writers are new on each call, so a test that calls this several times sees only the
    /// latest run's text.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// One row each for an unknown option, a malformed number and an unknown demo name: three
    /// different checks that must end in the same exit code and the same form of message.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--demo", "nowhere")]
    public void Usage_errors_exit_with_2_and_one_line(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("volley-road: ", err);
        // The line ending has to be trimmed before splitting, because "message\n" would otherwise
        // split into two entries, the second one empty, and Assert.Single would fail.
        Assert.Single(err.TrimEnd('\n', '\r').Split('\n'));
    }

    [Fact]
    public void Version_and_help_print_and_exit_0()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"volley-road {AppMain.Version}", output.Trim());
        // The pattern is anchored at the start only, so three dotted numbers are required but a
        // suffix after them, as in 1.2.3-beta, still passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppMain.Version);

        (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--seed", "--verbose", "--demo", "--version" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// Unlike errors in the plain game line, these end with a pointer to the help of the command
    /// that was being read. The rows with --verbose and --autoplay put a game option in front of
    /// the subcommand: it must be refused by name, not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("volley-road: levels wants one of: build, check (see levels --help)", "levels")]
    [InlineData("volley-road: levels wants one of: build, check (see levels --help)", "levels", "nope")]
    [InlineData("volley-road: --out needs a value (see levels build --help)", "levels", "build", "--out")]
    [InlineData("volley-road: --dir is given more than once (see levels check --help)", "levels", "check", "--dir", "a", "--dir", "b")]
    [InlineData("volley-road: unknown option '--out' (see levels check --help)", "levels", "check", "--out", "a")]
    [InlineData("volley-road: unexpected argument 'extra' (see levels check --help)", "levels", "check", "extra")]
    [InlineData("volley-road: --verbose goes with the game, not with 'levels check' (see levels check --help)", "--verbose", "levels", "check")]
    [InlineData("volley-road: --level wants a level number (0, 1, ...), not '-1' (see edit --help)", "edit", "--level", "-1")]
    [InlineData("volley-road: --screenshot needs a window; leave out --headless (see edit --help)", "edit", "--headless", "--screenshot", "a.png")]
    [InlineData("volley-road: --autoplay goes with the game, not with 'edit' (see edit --help)", "--autoplay", "edit")]
    [InlineData("volley-road: --level is given more than once (see edit --help)", "edit", "--level", "1", "--level", "2")]
    public void Subcommand_usage_errors_exit_with_2_and_name_the_subcommand(string error, params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Trims only line-ending characters and compares the rest exactly, so a second line or a
        // stray trailing space would fail.
        Assert.Equal(error, err.TrimEnd('\n', '\r'));
    }

    [Fact]
    public void Each_command_gets_its_own_options_and_only_its_action_runs()
    {
        var ran = new List<string>();
        // A null folder means the option was not given. Writing it as "default" makes that visible
        // in the recorded text, so "build o d" and "build out dir default" tell a passed data
        // folder from an omitted one.
        var line = new CommandLine(new CommandActions(
            o => { ran.Add($"play {o.Frames}"); return 0; },
            (dir, data) => { ran.Add($"build {dir ?? "default"} {data ?? "default"}"); return 3; },
            dir => { ran.Add($"check {dir ?? "default"}"); return 4; }));

        // The value contains a space and arrives as one argument, so it must stay whole: the
        // recorded entry is "build out dir default".
        Assert.Equal(3, line.Read(["levels", "build", "--out=out dir"]).Invoke());
        Assert.Equal(3, line.Read(["levels", "build", "--data-dir", "d", "--out", "o"]).Invoke());
        Assert.Equal(4, line.Read(["levels", "check"]).Invoke());
        Assert.Equal(4, line.Read(["levels", "check", "--dir", "x"]).Invoke());
        Assert.Equal(0, line.Read(["--frames", "9"]).Invoke());
        // Five invocations must leave exactly five entries in call order. An action that ran
        // twice, or ran while the line was only being read, would add or move an entry.
        Assert.Equal(["build out dir default", "build o d", "check default", "check x", "play 9"], ran);
    }

    [Fact]
    public void Levels_check_reads_the_folder_it_is_given()
    {
        // The levels copied beside the test build, so this half also fails when a level that ships
        // with the game has a problem.
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Levels");
        var (code, output, err) = Run("levels", "check", "--dir", shipped);
        // Puts both streams in the failure message, because the checker spreads its report over
        // the two.
        Assert.True(code == 0, err + output);
        Assert.Contains("all good", output);

        var empty = Directory.CreateTempSubdirectory("vr-no-levels-").FullName;
        try
        {
            (code, output, err) = Run("levels", "check", "--dir", empty);
            // Exit code 1, not 2: the command line was valid and the work itself failed.
            Assert.Equal(1, code);
            Assert.Equal($"error: {empty} holds no level files.", err.TrimEnd());
            Assert.Equal("", output);

            // A level with a fault: the table and the count on stdout, the fault itself on stderr.
            File.WriteAllText(Path.Combine(empty, "level0.json"), "{\"gameObjects\":[{\"objectName\":\"NoSuchKey\",\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1}]}");
            (code, output, err) = Run("levels", "check", "--dir", empty);
            Assert.Equal(1, code);
            Assert.StartsWith("  level 0: ", err);
            Assert.Contains("NoSuchKey", err);
            Assert.Contains("FAIL", output);
            Assert.Contains("1 of 1 levels have problems.", output);
            // Together with the check on stderr above, this proves the fault's detail goes to one
            // stream only, so redirected stdout keeps just the table and the count.
            Assert.DoesNotContain("NoSuchKey", output);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    /// <summary>
    /// Each row pairs a help request with fragments its text must contain. Both --help and the
    /// short -h are covered, at the top level, on the levels group and on its two subcommands.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "--autoplay", "--levels <N>", "levels", "build or check" })]
    [InlineData(new[] { "levels", "--help" }, new[] { "build", "check" })]
    [InlineData(new[] { "levels", "build", "-h" }, new[] { "--out <DIR>" })]
    [InlineData(new[] { "levels", "check", "--help" }, new[] { "--dir <DIR>" })]
    public void Help_covers_every_command(string[] args, string[] expected)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        foreach (var text in expected) Assert.Contains(text, output);
    }

    [Theory]
    [InlineData("volley-road --demo ", new[] { "road", "services" })]
    [InlineData("volley-road levels ", new[] { "--help", "-h", "build", "check" })]
    [InlineData("volley-road --le", new[] { "--levels", "--levels-dir" })]
    public void Shell_completion_suggests_options_subcommands_and_demo_names(string typed, string[] expected)
    {
        // The number in the directive is the cursor position within the typed text. Using the full
        // length puts the cursor at the end: "volley-road --le" has 16 characters, which gives
        // [suggest:16].
        var (code, output, _) = Run($"[suggest:{typed.Length}]", typed);
        Assert.Equal(0, code);
        var suggestions = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Compares the whole list in order, so an extra suggestion fails as well as a missing one.
        // In the last row "--le" must bring up both options that begin with it.
        Assert.Equal(expected, suggestions);
    }

    [Fact]
    public async Task Without_a_data_dir_the_game_keeps_its_files_under_xdg_data_home()
    {
        // A child process, so the environment variable touches no other test.
        var xdg = Directory.CreateTempSubdirectory("vr-xdg-").FullName;
        try
        {
            // Both streams are redirected, and reading of both starts before the wait for exit. If
            // the wait came first, a child that filled a pipe's buffer would block on writing and
            // never exit.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "volley-road.dll"), "--headless", "--frames", "2" })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = xdg;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            // Bounds the wait: after a minute the token cancels it and the resulting exception
            // fails the test instead of hanging the run.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, await err + await output);
            // No --data-dir was passed, so finding the log at this path proves the folder came
            // from XDG_DATA_HOME, and its text proves that the game ran the two frames asked for.
            Assert.Contains("Stopped after 2 frames", File.ReadAllText(Path.Combine(xdg, "volley-road", "logs", "volley-road.log")));
        }
        finally
        {
            Directory.Delete(xdg, true);
        }
    }

    [Fact]
    public void A_headless_run_plays_the_demo_for_the_frames_asked_and_logs_to_the_data_folder()
    {
        // Only a name is made here, not the folder, so the run has to create the whole path itself
        // before it can log.
        var dir = Path.Combine(Path.GetTempPath(), "vr-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir, "--seed", "3");
            Assert.Equal(0, code);
            Assert.Equal("", err);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "volley-road.log"));
            Assert.Contains("Stopped after 5 frames", log);
        }
        finally
        {
            // The folder exists only if the run got far enough to make it. Deleting a missing
            // folder throws, and that exception would hide the assertion that really failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
