/*
 * Runs the game headless on a temporary assets folder whose level files name an unknown lens kind,
 * and checks that it stops with the failure code and one readable error line. The folder goes in
 * the finally block, so a failed assertion leaves no files behind.
 */
using App;

namespace App.Tests;

public class BrokenLevelsTests
{
    [Fact]
    public void A_shipped_level_the_game_cannot_load_ends_the_game_with_one_line_and_a_failure_code()
    {
        var root = Directory.CreateTempSubdirectory("vr-broken-levels-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(root, "assets", "Levels")).FullName;
            // JsonData is JSON held inside a JSON string, so its quotes are escaped a second time.
            const string lens = "{\"gameObjects\":[{\"objectName\":\"PowerLens\",\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1,"
                                + "\"JsonData\":\"{\\\"typeName\\\":\\\"PowerLensSpeed\\\",\\\"power\\\":2}\"}]}";
            for (int n = 0; n < 3; n++) File.WriteAllText(Path.Combine(levels, "level" + n + ".json"), lens);
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = AppMain.Run(["--headless", "--frames", "120", "--data-dir", Path.Combine(root, "data")], stdout, stderr,
                Path.Combine(root, "assets"));

            Assert.Equal(AppMain.ExitFailure, code);
            // Single throws unless exactly one line has the prefix, so a repeated message fails
            // too.
            var line = stderr.ToString().Split('\n').Single(l => l.StartsWith("volley-road: ", StringComparison.Ordinal));
            Assert.Contains("object 0 \"PowerLens\"", line);
            Assert.Contains("\"PowerLensSpeed\" names no lens kind", line);
            // This text starts a stack trace frame.
            Assert.DoesNotContain("   at ", stderr.ToString() + stdout);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
