using App;

namespace App.Tests;

/// <summary>What a player sees on the console: only what they must act on.</summary>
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
            var log = File.ReadAllLines(Path.Combine(dir, "logs", AppMain.LogFileName)).Select(l => l[13..]).ToList();
            Assert.Contains("[Error] Couldn't get levels from remote config", log);
            Assert.Contains(log, l => l.StartsWith("[Warning] SCORE: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
