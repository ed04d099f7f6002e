/*
 * Checks which text reaches the console and which stays in the log. A successful autoplay is run
 * as a real child process, so its actual streams are seen. The losing autoplay and the simulation
 * failures call the entry points in-process with string writers. For the losing run the test
 * builds its own assets folder out of BlockedLevel, and for the simulation UnusableOutFolders
 * supplies paths together with the reason each one must be refused.
 */
using System.Globalization;
using App;

namespace App.Tests;

/// <summary>What a player sees on the console: only what they must act on, each fault in one line on stderr.</summary>
public class ConsoleTests
{
    [Fact]
    public async Task An_autoplay_from_a_fresh_folder_prints_nothing_and_keeps_the_fixed_lines_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("vr-console-").FullName;
        try
        {
            var (code, output, err) = await GameProcess.Run(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "2", "--data-dir", dir);

            Assert.True(code == 0, err);
            Assert.Equal("", output);
            Assert.Equal("", err);
            // Cuts the first 13 characters from each log line so that what remains starts at the
            // bracketed level and can be compared with fixed text. A line shorter than that would
            // make the slice throw.
            var log = File.ReadAllLines(Path.Combine(dir, "logs", AppMain.LogFileName)).Select(l => l[13..]).ToList();
            Assert.Contains("[Error] Couldn't get levels from remote config", log);
            // Matches by prefix because the rest of the score line is not fixed here, while the
            // remote config line above must match in full.
            Assert.Contains(log, l => l.StartsWith("[Warning] SCORE: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_autoplay_on_a_level_it_cannot_win_ends_with_one_line_and_code_1()
    {
        var root = Directory.CreateTempSubdirectory("vr-console-wall-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(root, "assets", "Levels")).FullName;
            // Writes the same blocked level under every number from 0 up to and including
            // RepeatingLevelStart, so whichever of those levels the autopilot is given, it meets
            // the wall.
            for (int n = 0; n <= Content.Layouts.RepeatingLevelStart; n++) File.WriteAllText(Path.Combine(levels, "level" + n + ".json"), BlockedLevel());
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            // The last argument makes the run take its assets from the temporary folder. Without
            // it the levels just written would not be used.
            int code = AppMain.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(root, "data")], stdout, stderr,
                Path.Combine(root, "assets"));

            Assert.Equal(AppMain.ExitFailure, code);
            Assert.Equal("volley-road: the autopilot could not win level 1 in 3 tries; stopped after 0 of 1 levels", stderr.ToString().TrimEnd());
            Assert.Equal("", stdout.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>The road, then a row of blocks far too strong to break in time from side to side, then the arena.</summary>
    static string BlockedLevel()
    {
        // The invariant culture keeps the decimal point. On a machine set to a decimal comma,
        // -3.75 would be written as -3,75 and the JSON would not parse.
        static string Object(string key, float x, float z) =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"posX\":{x},\"posZ\":{z},\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,\"objectName\":\"{key}\",\"JsonData\":\"\"}}");
        var objects = new List<string>();
        for (int z = 0; z < 100; z += 20) objects.Add(Object("Road", 0, z));
        // Gives six blocks, at x = -3.75, -2.25, -0.75, 0.75, 2.25 and 3.75. The limit of 3.8 lies
        // just above the last one so that it is included. They all stand at z 25, ahead of the
        // arena at z 70, so the wall has to be passed first.
        for (float x = -3.75f; x <= 3.8f; x += 1.5f) objects.Add(Object("Block80", x, 25));
        objects.Add(Object("GameEnd", 0, 70));
        return "{\"gameObjects\":[" + string.Join(",", objects) + "]}";
    }

    /// <summary>
    /// Pairs each path with the exact reason expected. For a path below a regular file the message
    /// must name that file, the part that is actually in the way, not the full path asked for. The
    /// /proc and /dev rows rely on a Linux system.
    /// </summary>
    public static TheoryData<string, string> UnusableOutFolders()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("vr-console-out-").FullName, "a-file");
        File.WriteAllText(file, "x");
        return new()
        {
            { "/proc/vr-simulate-out", "no folder can be made there" },
            { file, "it is not a folder" },
            { Path.Combine(file, "below"), $"{file} is not a folder" },
            { "/dev/null", "it is not a folder" },
            // A folder that takes no new folder: the game's data folder inside it cannot be made.
            { "/proc/self/fd", "no folder can be made at /proc/self/fd/data" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableOutFolders))]
    public void Simulate_into_a_place_that_takes_no_files_fails_at_once_with_one_clear_line(string outDir, string why)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = SimulateMain.Run(["--levels", "1", "--out", outDir], stdout, stderr);

        Assert.Equal(AppMain.ExitFailure, code);
        // The path is repeated as it was given and followed by the reason. Comparing all of stderr
        // also proves that nothing else, such as a stack trace, was printed.
        Assert.Equal($"volley-road: cannot write the simulation's files to {outDir}: {why}", stderr.ToString().TrimEnd());
        Assert.Equal("", stdout.ToString());
    }
}
