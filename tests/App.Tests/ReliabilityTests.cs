/*
 * Checks how the game ends when its surroundings fail it: an unusable or occupied data folder, a
 * full disk, a damaged level, an output place that cannot be written. Simple cases call
 * AppMain.Run in the test process through Run; those that need two games at once, an altered copy
 * of the game or an environment of their own start child processes with GameProcess. The exit
 * codes tell the outcomes apart: 2 for a refused argument, 1 for a failure past that point, 0 for
 * a normal end. Paths such as /dev/full and /proc tie the tests to Linux.
 */
using Engine.Storage;

namespace App.Tests;

public class ReliabilityTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    static string TempDir() => Directory.CreateTempSubdirectory("vr-reliable-").FullName;

    /// <summary>
    /// The file is made while the rows are built, since its path is part of both the argument and
    /// the expected message. In the last row the message names the file that blocks the path, not
    /// the longer path that was given.
    /// </summary>
    public static TheoryData<string, string> NotFolders()
    {
        var file = Path.Combine(TempDir(), "a-file");
        File.WriteAllText(file, "x");
        return new()
        {
            { "/dev/null", "--data-dir wants a folder, but '/dev/null' is a file" },
            { file, $"--data-dir wants a folder, but '{file}' is a file" },
            { Path.Combine(file, "below"), $"--data-dir wants a folder, but '{file}' in its path is a file" },
        };
    }

    [Theory]
    [MemberData(nameof(NotFolders))]
    public void A_data_dir_that_is_no_folder_is_refused_at_start_with_code_2_and_one_line(string dataDir, string error)
    {
        var (code, output, err) = Run("--headless", "--frames", "2", "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"volley-road: {error} (see --help)", err.TrimEnd());
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_names_the_holder_and_exits_1_touching_nothing()
    {
        var dir = TempDir();
        // The test process itself holds the lock, which is why the refusal must name
        // Environment.ProcessId. The lock is released at the end of this block, before the
        // authoring command runs.
        using (FolderLock.TryTake(dir, out _))
        {
            // Listed after the lock is taken, so whatever the lock puts in the folder counts as
            // already there. Names are compared, not contents.
            var before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray();

            var (code, _, err) = Run("--headless", "--frames", "2", "--data-dir", dir);

            Assert.Equal(1, code);
            Assert.Equal($"volley-road: the data folder {dir} is in use by process {Environment.ProcessId}; only one game may use it at a time (or give another --data-dir)",
                err.TrimEnd());
            Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray());
        }
        // The authoring commands need no hold on it.
        Assert.Equal(0, Run("levels", "check").Code);
    }

    [Fact]
    public async Task Two_games_started_together_on_one_folder_leave_one_playing_and_whole_lines()
    {
        var dir = TempDir();
        // Both processes are started before either is awaited, so they compete for the folder and
        // either one may win.
        using var first = new GameProcess(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "3", "--data-dir", dir);
        using var second = new GameProcess(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "3", "--data-dir", dir);

        var a = await first.Exit();
        var b = await second.Exit();

        // Sorting the codes accepts either winner; the one with code 1 must then name the other's
        // process id.
        Assert.Equal([0, 1], new[] { a.Code, b.Code }.Order());
        var turnedAway = a.Code == 1 ? a : b;
        Assert.Contains("is in use by process " + (a.Code == 1 ? second.Id : first.Id), turnedAway.Err);
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        // Exactly the winner's three levels: a fourth would mean that the game turned away had
        // played as well.
        Assert.Equal(3, lines.Count(l => l.Contains("\"level-completed\"")));
        // Parse throws on a line that is torn or mixed with another, so parsing each one is the
        // check.
        foreach (var line in lines) System.Text.Json.JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void A_log_on_a_full_disk_does_not_stop_the_game_ending_normally()
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        // Writes to /dev/full fail with "no space left on device". Linking only the log file to it
        // leaves the rest of the data folder writable.
        File.CreateSymbolicLink(Path.Combine(dir, "logs", AppMain.LogFileName), "/dev/full");

        var (code, _, _) = Run("--headless", "--frames", "30", "--data-dir", dir);

        Assert.Equal(0, code);
    }

    [Fact]
    public async Task A_broken_shipped_level_stops_the_game_with_one_line_code_1_and_progress_untouched()
    {
        // The test damages a level file, so it works on a copy and leaves the shipped levels that
        // other tests read alone.
        var game = GameProcess.CopyOfTheGame();
        var dir = TempDir();
        try
        {
            // A first run saves some progress.
            var played = await GameProcess.Run(game, "--headless", "--autoplay", "--levels", "1", "--data-dir", dir);
            Assert.True(played.Code == 0, played.Err);
            var save = File.ReadAllBytes(Path.Combine(dir, "save2.dat"));
            var level = Path.Combine(game, "assets", "Levels", "level2.json");
            // A plain text replacement that relies on the file having no space after the colon. If
            // it matched nothing, the level would stay whole and the expected exit code 1 would
            // not come.
            File.WriteAllText(level, File.ReadAllText(level).Replace("\"objectName\":\"GameEnd\"", "\"objectName\":\"Ghost\""));

            var (code, output, err) = await GameProcess.Run(game, "--headless", "--autoplay", "--levels", "1", "--data-dir", dir);

            Assert.Equal(1, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("volley-road: " + level + ": object ", line);
            Assert.Contains("the key \"Ghost\" has no template", line);
            // Lines of a .NET stack trace begin this way, so neither stream may show one.
            Assert.DoesNotContain("   at ", output + err);
            Assert.Equal(save, File.ReadAllBytes(Path.Combine(dir, "save2.dat")));
            Assert.Contains(line["volley-road: ".Length..], File.ReadAllText(Path.Combine(dir, "logs", AppMain.LogFileName)));
        }
        finally
        {
            Directory.Delete(game, true);
        }
    }
}

public class UnwritableLevelsBuildTests
{
    /// <summary>
    /// Neither folder can be created, even by root: /proc takes no new folders, and /etc/hostname
    /// is a file, so nothing can lie below it.
    /// </summary>
    [Theory]
    [InlineData("/proc/vr-levels-out")]
    [InlineData("/etc/hostname/levels")]
    public async Task Building_into_a_place_that_cannot_be_written_fails_with_one_line_and_code_1(string outDir)
    {
        // A child process, so the level maker's working folder goes to a temporary data home.
        var home = Directory.CreateTempSubdirectory("vr-build-home-").FullName;
        using var tool = new GameProcess(GameProcess.BinDir, new Dictionary<string, string> { ["XDG_DATA_HOME"] = home },
            "levels", "build", "--out", outDir);

        var (code, output, err) = await tool.Exit();

        Assert.Equal(1, code);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        // Only the start is compared, because the reason after the colon differs between the two
        // places.
        Assert.StartsWith("error: cannot write the level files to " + outDir + ": ", line);
        Assert.DoesNotContain("error", output);
        Directory.Delete(home, true);
    }
}
