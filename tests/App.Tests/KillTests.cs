using Content;
using Engine;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The real game, headless and autoplaying, killed with SIGKILL at random moments (a level lasts a
/// fraction of a second here, so many kills land in or near a save). After each kill the save
/// must read back and never hold less than before; the next game must start on the same folder.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    [Fact]
    public Task Kills_at_random_moments_never_tear_or_rewind_the_save() => Run(kills: 8, seed: Environment.TickCount);

    [LongFact]
    [Trait("Category", "Kill")]
    public Task Kills_at_random_moments_long_run() => Run(kills: 300, seed: Environment.TickCount);

    async Task Run(int kills, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("vr-kill-").FullName;
        var random = new Random(seed);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int lastLevel = 0, lastMoney = 0, advancedBy = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                using (var game = new GameProcess(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "100000", "--data-dir", dir,
                           "--seed", k.ToString()))
                {
                    // Past start-up (about half a second) most of the time, into a run of several levels.
                    await Task.Delay(random.Next(50, 1500));
                    game.Kill();
                    await game.Exit();
                }

                var (level, money) = ReadSave(dir, $"seed {seed}, kill {k}");
                Assert.True(level >= lastLevel, $"seed {seed}, kill {k}: the save went back from level {lastLevel} to {level}");
                if (level == lastLevel)
                    Assert.True(money == lastMoney, $"seed {seed}, kill {k}: money changed from {lastMoney} to {money} at level {level}");
                if (level > lastLevel) advancedBy++;
                lastLevel = level;
                lastMoney = money;
            }

            // The kernel let go of each killed game's lock: a normal run starts and ends on the folder.
            var (code, _, err) = await GameProcess.Run(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "1", "--data-dir", dir);
            Assert.True(code == 0, err);
            Assert.Equal(lastLevel + 1, ReadSave(dir, "after the kills").Level);
            Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("save2.dat.", StringComparison.Ordinal));
            Assert.True(lastLevel > 0, "no kill came after a single win: the test proved nothing");
            output.WriteLine($"{kills} kills (seed {seed}): the save advanced on {advancedBy} of them, to level {lastLevel}, never back; {clock.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Level and money as the game reads them; a save that is there but cannot be read fails.</summary>
    static (int Level, int Money) ReadSave(string dir, string when)
    {
        var file = Path.Combine(dir, "save2.dat");
        if (!File.Exists(file)) return (0, 0);
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
        try
        {
            var record = Kestrune.SaveSystem.LoadPlayer(runtime);
            Assert.True(record != null, $"{when}: {file} ({new FileInfo(file).Length} bytes) does not read back");
            return (record!.currentLevel, record.coins);
        }
        finally
        {
            runtime.Dispose();
        }
    }
}
