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
        int lastLevel = 0, advancedBy = 0;
        var upgrades = new Dictionary<string, int>();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var when = $"seed {seed}, kill {k}";
                var analytics = Path.Combine(dir, Engine.Analytics.AnalyticsReporter.FileName);
                long analyticsFrom = File.Exists(analytics) ? new FileInfo(analytics).Length : 0;
                int levels = 1 + random.Next(3);
                // Even kills land anywhere in a run a few levels in; odd ones right behind the start
                // of a save of the player record, so many kills land in or near its write.
                bool intoASave = k % 2 == 1;
                var delay = TimeSpan.FromMilliseconds(intoASave ? random.NextDouble() * 3 : random.Next(0, 1000));
                using (var game = new GameProcess(GameProcess.BinDir, "--headless", "--autoplay", "--levels", "100000", "--data-dir", dir,
                           "--seed", k.ToString()))
                {
                    if (intoASave)
                    {
                        using var save = new FolderWatch(dir, $"save begun after level {levels} started", "*save2.dat*", WatcherChangeTypes.Created,
                            () => LevelsStarted(analytics, analyticsFrom) >= levels, () => game.KillNowAfter(delay));
                        await save.Wait(TimeSpan.FromSeconds(60), when);
                    }
                    else
                    {
                        using var started = new FolderWatch(dir, $"level {levels} started", Engine.Analytics.AnalyticsReporter.FileName,
                            WatcherChangeTypes.Created | WatcherChangeTypes.Changed, () => LevelsStarted(analytics, analyticsFrom) >= levels, poll: true);
                        await started.Wait(TimeSpan.FromSeconds(60), when);
                        await Task.Delay(delay);
                        game.Kill();
                    }
                    await game.Exit();
                }
                when += intoASave ? $", {delay.TotalMilliseconds:F2} ms into a save after level {levels}" : $", {delay.TotalMilliseconds:F0} ms after level {levels} started";

                var (level, money) = ReadSave(dir, when);
                Assert.True(level >= lastLevel, $"{when}: the save went back from level {lastLevel} to {level}");
                // Money goes down when the autopilot buys an upgrade, never below nothing.
                Assert.True(money >= 0, $"{when}: money {money}");
                foreach (var (name, upgrade) in ReadIntegers(dir, when))
                {
                    Assert.True(upgrade >= upgrades.GetValueOrDefault(name), $"{when}: {name} went back from {upgrades.GetValueOrDefault(name)} to {upgrade}");
                    upgrades[name] = upgrade;
                }
                if (level > lastLevel) advancedBy++;
                lastLevel = level;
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

    /// <summary>How many "level-started" reports the analytics file holds past <paramref name="from"/> bytes: this game's.</summary>
    static int LevelsStarted(string analytics, long from)
    {
        if (!File.Exists(analytics)) return 0;
        using var file = new FileStream(analytics, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        file.Position = Math.Min(from, file.Length);
        using var reader = new StreamReader(file);
        int count = 0;
        while (reader.ReadLine() is { } line)
            if (line.Contains("\"kind\":\"level-started\"", StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>The integer saves (upgrade levels, the era) as the game reads them; one it cannot read fails.</summary>
    static List<(string Name, int Value)> ReadIntegers(string dir, string when)
    {
        string[] notIntegers = ["save2.dat", "prefs.json", "analytics.jsonl", "instance.lock", "instance.pid"];
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
        var log = new Engine.Diagnostics.CaptureLogSink();
        runtime.Log.AddSink(log);
        try
        {
            var found = new List<(string, int)>();
            foreach (var file in Directory.GetFiles(dir))
            {
                var name = Path.GetFileName(file);
                if (notIntegers.Contains(name) || name.StartsWith('.') || name.Contains('.')) continue;
                found.Add((name, Kestrune.SaveSystem.LoadData(runtime, name)));
            }
            Assert.True(!log.Lines.Any(l => l.Level == Engine.Diagnostics.LogLevel.Error), $"{when}: " + string.Join(" | ", log.Texts()));
            return found;
        }
        finally
        {
            runtime.Dispose();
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
