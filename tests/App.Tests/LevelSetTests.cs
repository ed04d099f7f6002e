/*
 * Checks playing a folder of custom levels with --levels-dir, from a full run down to the refusal
 * of bad arguments. The full run uses child processes through GameProcess.Run, and the main game
 * has to play first, so that there is a save to compare with after the custom set. The broken and
 * the empty set go through AppMain.Run in the test process, with string writers catching the
 * output, and the last cases go no further than CommandLine.Parse. Each test that writes to disk
 * keeps its set and its data folder under one temporary root, deleted in a finally block.
 */
using App;

namespace App.Tests;

public class LevelSetTests
{
    static string Shipped(int n) => Path.Combine(GameProcess.BinDir, "assets", "Levels", "level" + n + ".json");

    /// <summary>Every file of the main data folder and its bytes, leaving out the sets' own folders.</summary>
    static Dictionary<string, byte[]> MainFiles(string dataDir) =>
        Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(dataDir, f).StartsWith(Content.LevelSet.SetsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(dataDir, f), File.ReadAllBytes);

    [Fact]
    public async Task A_custom_set_plays_to_its_end_and_leaves_the_main_save_byte_for_byte_as_it_was()
    {
        var root = Directory.CreateTempSubdirectory("vr-set-process-").FullName;
        try
        {
            // Only the path is made here; the first game run has to create the folder itself.
            var data = Path.Combine(root, "data");
            // The space in the name matters: the set's own data folder is expected below as
            // "my_levels-" and a suffix, with the space turned into an underscore.
            var set = Directory.CreateDirectory(Path.Combine(root, "my levels")).FullName;
            for (int n = 0; n < 2; n++) File.Copy(Shipped(n), Path.Combine(set, "level" + n + ".json"));
            // A main game with progress of its own: one level won.
            var main = await GameProcess.Run(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--seed", "3");
            Assert.True(main.Code == 0, main.Err);
            // Taken once the first process has ended, and it covers logs and analytics as well as
            // the save, so a single line appended by the custom run fails the comparison too.
            var before = MainFiles(data);
            Assert.Contains("save2.dat", before.Keys);

            // Past its two levels once, so the cycle after the end is played too.
            var run = await GameProcess.Run(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "3", "--levels-dir", set, "--data-dir", data, "--seed", "3");

            Assert.True(run.Code == 0, run.Err);
            var after = MainFiles(data);
            // Comparing the names first catches added and removed files, and makes the lookup by
            // name in the next step certain to find its entry.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " changed");
            var own = Assert.Single(Directory.GetDirectories(Path.Combine(data, Content.LevelSet.SetsFolder)));
            Assert.StartsWith("my_levels-", Path.GetFileName(own));
            Assert.True(File.Exists(Path.Combine(own, "save2.dat")));
            // Levels count from 0, so this line in the set's own log shows that its second level
            // was reached.
            Assert.Contains("Trying to get level1", File.ReadAllText(Path.Combine(own, "logs", "volley-road.log")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_broken_level_in_a_custom_set_stops_the_game_with_one_line_naming_file_object_and_field()
    {
        var root = Directory.CreateTempSubdirectory("vr-set-broken-").FullName;
        try
        {
            var set = Directory.CreateDirectory(Path.Combine(root, "broken")).FullName;
            // JsonData is JSON text inside a JSON string, hence the double escaping. The negative
            // hp is the fault under test; the GameEnd object gives the level its finish.
            File.WriteAllText(Path.Combine(set, "level0.json"),
                "{\"gameObjects\":[{\"objectName\":\"Enemy\",\"posZ\":12,\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,\"JsonData\":\"{\\\"hp\\\":-5}\"},"
                + "{\"objectName\":\"GameEnd\",\"posZ\":40,\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1}]}");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = AppMain.Run(["--headless", "--frames", "60", "--levels-dir", set, "--data-dir", Path.Combine(root, "data")], stdout, stderr);

            Assert.Equal(AppMain.ExitFailure, code);
            // A stack trace or a second message would add lines and fail here, before the text is
            // compared.
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("volley-road: " + Path.Combine(set, "level0.json") + ": object 0 \"Enemy\", JsonData.hp: -5 is outside 0 to 1000000", line.TrimEnd());
            // Nothing of the main game was made.
            Assert.False(File.Exists(Path.Combine(root, "data", "save2.dat")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void An_empty_set_is_refused_at_start_with_one_line_not_a_crash()
    {
        var root = Directory.CreateTempSubdirectory("vr-set-empty-").FullName;
        try
        {
            // The folder exists, so the run gets past the refusal of a missing folder and fails on
            // its lack of levels instead.
            var set = Directory.CreateDirectory(Path.Combine(root, "nothing yet")).FullName;
            var stderr = new StringWriter();

            int code = AppMain.Run(["--headless", "--frames", "60", "--levels-dir", set, "--data-dir", Path.Combine(root, "data")], new StringWriter(), stderr);

            Assert.Equal(AppMain.ExitFailure, code);
            Assert.Equal("volley-road: " + set + " holds no level texts", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each row has one thing wrong: a folder that does not exist, an existing folder combined with
    /// --demo, and the root, which exists but is refused as a set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levels-dir", "/no/such/folder" }, "--levels-dir wants a folder of level files, but there is no folder '/no/such/folder'")]
    [InlineData(new[] { "--levels-dir", "/tmp", "--demo", "road" }, "--levels-dir plays the game, not a demo")]
    [InlineData(new[] { "--levels-dir", "/" }, "--levels-dir wants a folder of level files, not the root '/'")]
    public void Levels_dir_refuses_what_it_cannot_play(string[] args, string error)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Equal(error, parsed.Error);
    }
}
