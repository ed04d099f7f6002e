/*
 * Checks that the era number picks the runner's model, the runner's and towers' looks and the
 * stored upgrade levels. The first tests ask EraController and EraLooks directly, and colours
 * count as different only through Apart, which wants a gap above 0.15. The last test plays a whole
 * level with the autopilot, then starts a second Runtime on the same data folder, so what it reads
 * back can only have come from disk. That folder is the state its two halves share, and the first
 * host has to be disposed before the second starts.
 */
using Content;
using Content.Autoplay;
using Content.Templates;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Kestrune;

namespace Game.Tests.Progress;

public class EraTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    // An era past the last model keeps the last one: the runner never vanishes.
    [InlineData(5, 1)]
    public void The_model_of_the_era_is_the_only_one_shown(int era, int shown)
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var eraLevel = rt.CreateAsset<IntegerVariable>("Era");
        eraLevel.Value = era;
        var player = rt.CreateObject("Player");
        var models = new[] { player.AddChild("Era0"), player.AddChild("Era1") };
        // No frame is stepped before the check, so the controller has to pick the model while it
        // is being added, with the era already set.
        player.AddComponent<EraController>(e => { e.eraLevel = eraLevel; e.players = models; });
        for (int i = 0; i < models.Length; i++) Assert.Equal(i == shown, models[i].ActiveSelf);
    }

    /// <summary>
    /// The largest difference in one channel, not a sum: (0.2, 0.5, 0.5) against (0.3, 0.5, 0.1)
    /// gives 0.4. Alpha is left out.
    /// </summary>
    static float Apart(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Fact]
    public void Each_era_dresses_the_runner_and_builds_the_towers_unlike_the_era_before()
    {
        // Goes far past the authored looks: the last pair compared is eras 39 and 40.
        for (int era = 0; era < 40; era++)
        {
            RunnerLook before = Content.Templates.EraLooks.RunnerFor(era), after = Content.Templates.EraLooks.RunnerFor(era + 1);
            // A different head is enough for a runner, whatever its shirt; towers are judged by
            // body colour alone.
            Assert.True(before.Head != after.Head || Apart(before.Shirt, after.Shirt) > 0.15f, $"eras {era} and {era + 1} dress alike");
            TowerLook towerBefore = Content.Templates.EraLooks.TowerFor(era), towerAfter = Content.Templates.EraLooks.TowerFor(era + 1);
            Assert.True(Apart(towerBefore.Body, towerAfter.Body) > 0.15f, $"eras {era} and {era + 1} build alike towers");
        }
    }

    /// <summary>
    /// The rows follow the era modulo 3: 8 leaves 2, so era 8 has the head and shoes of authored
    /// look 2 with another shirt.
    /// </summary>
    [Theory]
    // (era, the authored look it goes back to)
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    public void Eras_past_the_authored_runners_go_round_them_in_colours_of_their_own(int era, int authored)
    {
        var look = Content.Templates.EraLooks.RunnerFor(era);
        var original = Content.Templates.EraLooks.Runners[authored];
        Assert.Equal(original.Head, look.Head);
        Assert.True(Apart(original.Shirt, look.Shirt) > 0.15f, $"era {era} wears era {authored}'s shirt");
        Assert.Equal(original.Shoes, look.Shoes);
        // Compares whole looks, so two eras on the same authored runner must still differ: era 8
        // is held against eras 0 to 7.
        for (int earlier = 0; earlier < era; earlier++)
            Assert.NotEqual(Content.Templates.EraLooks.RunnerFor(earlier), look);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    public void The_runner_shown_wears_its_eras_look(int era, int shown)
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        assets.Era.Value = era;
        var player = host.Runtime.CreateObject("Player");
        Content.Templates.EraLooks.Build(player, assets);
        // Era 7 still shows the object named for era 2, the last model, but its shirt must be the
        // one RunnerFor gives for 7. The object stops at the last model while the colours go on
        // changing.
        var model = player.Transform.Find("Era" + shown + " runner")!.GameObject;
        Assert.True(model.ActiveSelf);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        var spine = renderers.Single(r => r.Name == "Spine mesh");
        var expected = Content.Templates.EraLooks.RunnerFor(era).Shirt;
        Assert.True(Apart(expected, spine.GetDisplayedColor()) < 1e-4f, $"era {era} shows {spine.GetDisplayedColor()}");
        var shadows = new List<BlobShadow>();
        model.GetComponentsInChildren(shadows);
        Assert.Single(shadows);
        Assert.DoesNotContain(renderers, r => r.CastShadows);
    }

    [Fact]
    public void The_era_finished_on_the_last_level_of_the_cycle_is_kept_across_a_relaunch()
    {
        var dir = Directory.CreateTempSubdirectory("vr-era-").FullName;
        try
        {
            // Starts at -1 so that an event that is never raised fails the check instead of
            // passing for era 0.
            int eraSavedAtTheFinish = -1;
            {
                var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 2 });
                // A player at the era's last level, with upgrades bought in era 0.
                SaveSystem.SavePlayer(runtime, new GameData(500, Layouts.EraFinaleLevel));
                // Stored before Install and the boot scene, so the game starts with level 3
                // already bought under era 0's key.
                SaveSystem.SaveData(runtime, 3, "fire_rate_0");
                var assets = GameContent.Install(runtime);
                using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 1));
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                var probe = runtime.CreateObject("probe");
                // Loading another scene would otherwise destroy the probe, and its listener with
                // it, before the level ends.
                runtime.KeepAcrossScenes(probe);
                probe.AddComponent<GameEventListener>(l => l.gameEvent = assets.GameEnd)
                    .response.Bind(() => eraSavedAtTheFinish = SaveSystem.LoadData(runtime, EraSaver.SaveName));
                host.RunUntil(() => runtime.QuitRequested, 20000);
                Assert.Equal(1, assets.Era.Value);
                Assert.Equal(Layouts.EraFinaleLevel + 1, assets.Level.Value);
            }
            // Until the finishing level is completed the saved era is still the old one.
            Assert.Equal(0, eraSavedAtTheFinish);

            var again = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
            var relaunched = GameContent.Install(again);
            using var relaunch = new HeadlessHost(again);
            again.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            // Waits for both the upgrade panel and the new runner, since the checks below read
            // state that belongs to each.
            relaunch.RunUntil(() => again.FindByName("Upgrades") != null && again.FindByName("Era1 runner") != null, 600);
            relaunch.Step(2);
            Assert.Equal(1, relaunched.Era.Value);
            Assert.Equal(Layouts.EraFinaleLevel + 1, relaunched.Level.Value);
            // Era 1 starts its own upgrade levels; era 0's stay stored for it.
            Assert.Equal(0, relaunched.FireRateUpgrade.GetLevel());
            Assert.Equal(3, SaveSystem.LoadData(again, "fire_rate_0"));
            Assert.Null(again.FindByName("Era0 runner"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
