using Content;
using Engine;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The real game, autoplaying from a save with money to spend, killed with SIGKILL a moment after
/// its first purchase begins to reach the disk. After a relaunch the upgrade is bought and paid,
/// or not bought and the money all there: never one without the other.
/// </summary>
public class PurchaseKillTests(ITestOutputHelper output)
{
    const int Money = 1000, LevelIndex = 2;

    [Fact]
    public Task Kills_during_a_purchase_never_give_a_free_or_a_lost_upgrade() => Run(trials: 6, seed: Environment.TickCount);

    [LongFact]
    [Trait("Category", "Kill")]
    public Task Kills_during_a_purchase_long_run() => Run(trials: 100, seed: Environment.TickCount);

    async Task Run(int trials, int seed)
    {
        var random = new Random(seed);
        var outcomes = new List<string>();
        int late = 0;
        for (int t = 0; t < trials; t++)
        {
            var dir = Directory.CreateTempSubdirectory("vr-purchase-kill-").FullName;
            try
            {
                SaveStart(dir);
                // From at once to past the end of the purchase's few synced writes.
                var delay = TimeSpan.FromMilliseconds(random.NextDouble() * (t % 2 == 0 ? 8 : 3));
                var when = $"seed {seed}, trial {t}, {delay.TotalMilliseconds:F2} ms after the journal was {(t % 2 == 0 ? "begun" : "in place")}";
                using (var game = new GameProcess(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "100", "--data-dir", dir, "--seed", t.ToString()))
                {
                    // The purchase's first trace on disk is its journal's temporary file, and its
                    // rename into place comes before the two saves; every other trial counts from
                    // there. The kill is made on the watcher's own thread, as close behind as can be.
                    using var journal = new FolderWatch(dir, "purchase began", "*purchase.journal*",
                        t % 2 == 0 ? WatcherChangeTypes.Created : WatcherChangeTypes.Renamed, then: () => game.KillNowAfter(delay));
                    await journal.Wait(TimeSpan.FromSeconds(60), when);
                    await game.Exit();
                }
                var left = Leftover(dir);

                // The start finishes what the kill interrupted; a few frames, no autopilot to buy more.
                var (code, _, err) = await GameProcess.Run(GameProcess.BinDir, "--headless", "--frames", "3", "--data-dir", dir);
                Assert.True(code == 0, $"{when}: relaunch failed: {err}");

                var (money, level, bought) = ReadAsTheGame(dir);
                // On a loaded machine the watcher can hear of the journal so late that the purchase
                // is over and the next level won before the kill: that trial missed it, so try again.
                if (level > LevelIndex && late < trials)
                {
                    late++;
                    t--;
                    continue;
                }
                Assert.Equal(LevelIndex, level);
                Assert.False(File.Exists(Path.Combine(dir, "purchase.journal")), $"{when}: the journal outlived the relaunch");
                int price = bought.Sum(b => Cost(b.Upgrade, b.Level));
                Assert.True(bought.Sum(b => b.Level) <= 1, $"{when}: more than the one purchase: {string.Join(", ", bought)}");
                Assert.True(money + price == Money,
                    $"{when}: money {money} with {string.Join(", ", bought.Select(b => b.Upgrade.id + " " + b.Level))} bought (left on disk by the kill: {left})");
                outcomes.Add((bought.Count > 0 ? "bought" : "not bought") + " (" + left + ")");
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        output.WriteLine($"{trials} kills (seed {seed}, {late} more came after the purchase and were tried again):\n" + string.Join("\n", outcomes.GroupBy(o => o).Select(g => $"{g.Count()} x {g.Key}")));
    }

    static void SaveStart(string dir)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
        try
        {
            Assert.True(Kestrune.SaveSystem.SavePlayer(runtime, Money, LevelIndex));
        }
        finally
        {
            runtime.Dispose();
        }
    }

    /// <summary>Which of the purchase's files the kill left, for the test's output.</summary>
    static string Leftover(string dir)
    {
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n != null && (n.Contains("purchase.journal") || n.EndsWith("_0", StringComparison.Ordinal)));
        return string.Join(" ", names.Select(n => n!.StartsWith('.') ? "a temporary" : n).Order()) is { Length: > 0 } s ? s : "nothing";
    }

    /// <summary>What the money paid for levels 0 .. <paramref name="level"/> - 1 of an upgrade.</summary>
    static int Cost(IncrementalInfo upgrade, int level)
    {
        var priced = new IncrementalVariable { incrementalInfo = upgrade };
        return Enumerable.Range(0, level).Sum(priced.PriceAt);
    }

    static (int Money, int Level, List<(IncrementalInfo Upgrade, int Level)> Bought) ReadAsTheGame(string dir)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
        try
        {
            var record = Kestrune.SaveSystem.LoadPlayer(runtime)!;
            var bought = new List<(IncrementalInfo, int)>();
            foreach (var upgrade in new[] { Economy.FireRate, Economy.SetLevelProgress, Economy.GunCollection })
            {
                int level = Kestrune.SaveSystem.LoadData(runtime, upgrade.id + "_0");
                if (level != 0) bought.Add((upgrade, level));
            }
            return (record.coins, record.currentLevel, bought);
        }
        finally
        {
            runtime.Dispose();
        }
    }
}
