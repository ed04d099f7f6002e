/*
 * Lets an autopilot play the game on a headless host, from the boot scene until it asks the
 * runtime to quit, and checks what the play leaves behind. Each test keeps its data in a temporary
 * directory of its own, installs the content, and only then loads the boot scene. What happens on
 * the way is gathered by event listeners, analytics reports or reading the assets between frames.
 * The cases are a plain finish, twelve levels with shopping and a relaunch, a save at the highest
 * level index, and a level that cannot be won.
 */
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using TestSupport;

namespace Game.Tests.ContentScenes;

public class AutoplayTests
{
    [Fact]
    public void Autoplay_finishes_two_levels_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("vr-auto-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 2));
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            int ends = 0;

            var probe = runtime.CreateObject("probe");
            // The listener has to outlive the scene it was made in, as it counts the ends of both
            // levels.
            runtime.KeepAcrossScenes(probe);
            probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameEnd; l.response.Bind(() => ends++); });

            // The number is a ceiling on frames, so a pilot that gets stuck fails the next
            // assertion instead of hanging the test.
            int frames = host.Run(20000);

            Assert.True(runtime.QuitRequested, $"still playing after {frames} frames at level {assets.Level.Value}");
            Assert.Equal(2, assets.Level.Value);
            Assert.Equal(2, ends);
            Assert.True(assets.Coin.Value + assets.AccumulatedCoin.Value > 0, "the autopilot steers into money");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class TwelveLevelsTests
{
    [Fact]
    public void Autoplay_wins_levels_0_to_11_saving_each_and_a_relaunch_continues()
    {
        var dir = Directory.CreateTempSubdirectory("vr-twelve-").FullName;
        try
        {
            // The first two lists gain one entry per level, at its completion and at its run's
            // start, so equal indexes belong to the same level.
            var moneyAfter = new List<int>();
            var moneyAtStart = new List<int>();
            var savedLevels = new List<int>();
            int purchases = 0;
            var reports = new List<System.Text.Json.JsonElement>();
            var spent = new List<(int Price, int Left)>();
            int[] upgradeLevels;
            int era;
            {
                // This block disposes the first host before a second runtime opens the same
                // directory; the values the relaunch is compared with are declared outside it.
                var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 5 });
                var assets = GameContent.Install(runtime);
                using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 12));
                runtime.Analytics.Reported += r =>
                {
                    // The clone does not depend on its parsed document, so it can be kept until
                    // the run is over. The list keeps the order of reporting, which is checked
                    // below.
                    if (r.Kind is "custom" or "transaction") reports.Add(System.Text.Json.JsonDocument.Parse(r.Json).RootElement.Clone());
                    if (r.Kind != "level-completed") return;
                    // Reported before the save: read it on the next frame's check below.
                    moneyAfter.Add(assets.Coin.Value);
                };
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                var probe = runtime.CreateObject("probe");
                runtime.KeepAcrossScenes(probe);
                probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.RunnerStart; l.response.Bind(() => moneyAtStart.Add(assets.Coin.Value)); });
                int lastSeen = 0;
                int coinsBefore = 0;
                for (int f = 0; f < 60000 && !runtime.QuitRequested; f++)
                {
                    coinsBefore = assets.Coin.Value;
                    host.Frame();
                    // A purchase is the only way money goes down.
                    if (assets.Coin.Value < coinsBefore)
                    {
                        // Coins falling from 50 to 30 within a frame are noted as a price of 20
                        // with 30 left. The comparison is made per frame, so two purchases in one
                        // frame would count as one and no longer match the reports.
                        purchases++;
                        spent.Add((coinsBefore - assets.Coin.Value, assets.Coin.Value));
                    }
                    // The save is read back from disk in the same frame the level is seen to
                    // change, so a level that moved on without being saved shows up as a wrong
                    // number. Starting from 0 keeps the fresh game's own level out of the list.
                    if (assets.Level.Value != lastSeen)
                    {
                        lastSeen = assets.Level.Value;
                        savedLevels.Add(Kestrune.SaveSystem.LoadPlayer(runtime)!.currentLevel);
                    }
                }
                Assert.True(runtime.QuitRequested, $"stopped at level {assets.Level.Value}");
                Assert.Equal(12, assets.Level.Value);
                // What the menu of level 12 shows.
                host.RunUntil(() => runtime.FindByName("Upgrades") != null && runtime.FindByName("Level") != null, 600);
                host.Step(2);
                upgradeLevels = [assets.FireRateUpgrade.GetLevel(), assets.SetLevelUpgrade.GetLevel(), assets.GunCollectionUpgrade.GetLevel()];
                era = assets.Era.Value;
            }
            Assert.Equal(Enumerable.Range(1, 12), savedLevels);
            // Zip stops at the shorter list, so both counts are checked first; otherwise a missing
            // entry would go unnoticed in the comparison.
            Assert.Equal(12, moneyAfter.Count);
            Assert.Equal(12, moneyAtStart.Count);
            // Every level banks money on top of what was left after shopping.
            Assert.True(moneyAfter.Zip(moneyAtStart).All(p => p.First > p.Second),
                "after: " + string.Join(",", moneyAfter) + " at start: " + string.Join(",", moneyAtStart));
            Assert.InRange(purchases, 4, 12);
            // Each purchase reports the upgrade, then the money it took and what was left; each tap its button.
            string Event(System.Text.Json.JsonElement r) => r.TryGetProperty("event", out var e) ? e.GetString()! : r.GetProperty("kind").GetString()!;
            var upgradesAndMoney = reports.Where(r => Event(r) is "upgrade" or "transaction").ToList();
            // Two purchases must give upgrade, transaction, upgrade, transaction: the check covers
            // the order as well as the count.
            Assert.Equal(Enumerable.Repeat(new[] { "upgrade", "transaction" }, purchases).SelectMany(p => p), upgradesAndMoney.Select(Event));
            // Money spent is reported as a negative amount, so a price of 20 arrives as -20 and is
            // turned round before it is compared with what the frame loop saw.
            Assert.Equal(spent, upgradesAndMoney.Where(r => Event(r) == "transaction")
                .Select(r => (-r.GetProperty("amount").GetInt32(), r.GetProperty("finalAmount").GetInt32())));
            Assert.All(upgradesAndMoney.Where(r => Event(r) == "transaction"), r => Assert.Equal("upgrade", r.GetProperty("source").GetString()));
            // The upgrade is reported ahead of its transaction, yet its balance must already be
            // the money left after paying.
            Assert.Equal(spent.Select(s => (double)s.Left), upgradesAndMoney.Where(r => Event(r) == "upgrade")
                .Select(r => r.GetProperty("doubles").GetProperty("balance").GetDouble()));
            Assert.All(upgradesAndMoney.Where(r => Event(r) == "upgrade"), r =>
                Assert.Contains(r.GetProperty("strings").GetProperty("upgrade_name").GetString(), new[] { "fire_rate", "set_level", "gun_collection" }));
            var taps = reports.Where(r => Event(r) == "button_tapped").Select(r => r.GetProperty("strings").GetProperty("activity_name").GetString()).ToList();
            Assert.Equal(12, taps.Count(t => t == "Claim"));
            Assert.Equal(12, taps.Count(t => t == "Next level"));
            // Counting the taps on all three upgrade buttons against the purchases means that a
            // tap which bought nothing would fail here.
            Assert.Equal(purchases, taps.Count(t => t is "Fire rate" or "Rarity" or "Gun"));
            // Twelve levels stay inside the first era, which ends at its own last level.
            Assert.Equal(0, era);

            var again = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
            var relaunched = GameContent.Install(again);
            // No autopilot is given to this host, so the values are read as loaded, with no pilot
            // to start a run or buy anything first.
            using (var host = new HeadlessHost(again))
            {
                again.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                host.RunUntil(() => again.FindByName("Upgrades") != null && again.FindByName("Level") != null, 600);
                host.Step(2);
                Assert.Equal(12, relaunched.Level.Value);
                // The coins at the twelfth completion must come back unchanged, which also holds
                // the pilot to buying nothing between that win and quitting.
                Assert.Equal(moneyAfter[^1], relaunched.Coin.Value);
                Assert.Equal(era, relaunched.Era.Value);
                Assert.Equal(upgradeLevels, new[] { relaunched.FireRateUpgrade.GetLevel(), relaunched.SetLevelUpgrade.GetLevel(), relaunched.GunCollectionUpgrade.GetLevel() });
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class AutoplayEndTests
{
    [Fact]
    public void A_save_at_the_last_level_index_still_ends_after_the_levels_asked_for()
    {
        var dir = Directory.CreateTempSubdirectory("vr-auto-last-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            // The level index cannot move past this one: completing it keeps it.
            Kestrune.SaveSystem.SavePlayer(runtime, new Kestrune.GameData(0, int.MaxValue));
            // The save above is written before the content is installed and the boot scene loads,
            // so the game starts from it.
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 1);
            using var host = new HeadlessHost(runtime, pilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);

            host.RunUntil(() => runtime.QuitRequested, 20000, "the autopilot to quit after one level");

            // The level index reads the same before and after the win, so only the pilot's own
            // count can show that a level was completed.
            Assert.Equal(1, pilot.LevelsCompleted);
            Assert.Null(pilot.GaveUp);
            Assert.Equal(int.MaxValue, assets.Level.Value);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_level_the_autopilot_cannot_win_is_given_up_after_a_few_tries_with_one_line()
    {
        var root = Directory.CreateTempSubdirectory("vr-auto-wall-").FullName;
        try
        {
            // A row of blocks across the whole road, far too strong to break in time, before anything else.
            var records = new List<Kestrune.GameObjectData>();
            // Five road pieces, at z 0, 20, 40, 60 and 80, run under both the blocks at 25 and the
            // end at 70.
            for (float z = 0f; z < 100f; z += 20f) records.Add(LevelBuilding.LevelFixtures.Record("Road", new System.Numerics.Vector3(0f, 0f, z)));
            // Six blocks stand at x -3.75, -2.25, -0.75, 0.75, 2.25 and 3.75. The limit of 3.8
            // lies a little past the last one, so it is not lost to rounding.
            for (float x = -3.75f; x <= 3.8f; x += 1.5f) records.Add(LevelBuilding.LevelFixtures.Record("Block80", new System.Numerics.Vector3(x, 0f, 25f)));
            records.Add(LevelBuilding.LevelFixtures.Record("GameEnd", new System.Numerics.Vector3(0f, 0f, 70f)));
            var levels = Directory.CreateDirectory(Path.Combine(root, "assets", "Levels")).FullName;
            // Each index up to and including the start of the repeating levels gets the same
            // layout, so the wall is there whichever of these files is loaded.
            for (int n = 0; n <= Layouts.RepeatingLevelStart; n++)
                File.WriteAllText(Path.Combine(levels, "level" + n + ".json"), LevelBuilding.LevelFixtures.LevelText(records.ToArray()));
            var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(root, "data"), AssetsDir = Path.Combine(root, "assets"), FileLog = false, Seed = 4 });
            var log = new Engine.Diagnostics.CaptureLogSink();
            // Attached before the content is installed and play begins, so the line logged on
            // giving up is caught.
            runtime.Log.AddSink(log);
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 2);
            using var host = new HeadlessHost(runtime, pilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            int overs = 0;
            var probe = runtime.CreateObject("probe");
            runtime.KeepAcrossScenes(probe);
            probe.AddComponent<GameEventListener>(l => { l.gameEvent = assets.GameOverStart; l.response.Bind(() => overs++); });

            host.RunUntil(() => runtime.QuitRequested, 12000, "the autopilot to give up");

            // Each try ends in one game over, so this shows that the pilot used up its tries and
            // then stopped.
            Assert.Equal(Autopilot.MaxTries, overs);
            Assert.Equal(0, pilot.LevelsCompleted);
            Assert.Equal(0, assets.Level.Value);
            // The text counts levels from 1 while the asset's index is still 0. It also spells out
            // 3 tries, so changing MaxTries means changing this line too.
            const string line = "the autopilot could not win level 1 in 3 tries; stopped after 0 of 2 levels";
            Assert.Equal(line, pilot.GaveUp);
            // In the log file, not on the console: the app prints it once, as it exits.
            Assert.Contains(log.Lines, l => l.Text == line && l.Level == Engine.Diagnostics.LogLevel.Error && !l.ToConsole);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
