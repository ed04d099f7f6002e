/*
 * Plays a headless game through the last level of the first era, checks the screen that follows,
 * then boots the same data directory again to check that the screen stays away. A save written
 * ahead of the content puts the player on that level, and an autopilot does all the playing,
 * including the taps on the screen. The two halves share only the temporary directory, so the
 * first host is disposed before the second one opens it.
 */
using Content;
using Content.Autoplay;
using Content.Ui;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.Flow;

/// <summary>An era's end gets a screen of its own over the next menu, once: a relaunch does not bring it back.</summary>
public class EraScreenTests
{
    static bool MenuOpen(Runtime runtime) => runtime.FindByName("Main menu") is { ActiveInHierarchy: true };

    [Fact]
    public void Finishing_an_era_shows_its_screen_once_and_a_relaunch_shows_it_no_more()
    {
        var dir = Directory.CreateTempSubdirectory("vr-era-screen-").FullName;
        try
        {
            // Level indexes count from zero: were an era 10 levels long, this would be index 9 and
            // the next era would begin at 10.
            const int finale = Layouts.EraLength - 1;
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            // The save has to be on disk before the content is installed and the boot scene loads,
            // or the game would come up as a new one at level 0.
            SaveSystem.SavePlayer(runtime, new GameData(0, finale));
            var assets = GameContent.Install(runtime);
            var pilot = new Autopilot(runtime, assets, null, levelsToPlay: 3);
            using (var host = new HeadlessHost(runtime, pilot))
            {
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                host.RunUntil(() => MenuOpen(runtime), 2000, "the menu of the era's finishing level");
                var screen = runtime.FindObjectOfType<EraScreen>()!;
                Assert.False(screen.IsShowing, "a player who starts in an era has no era's end to see");

                host.RunUntil(() => screen.IsShowing, 40000, "the era screen after the era's finishing level");
                Assert.Equal(1, assets.Era.Value);
                Assert.Equal(finale + 1, assets.Level.Value);
                Assert.True(MenuOpen(runtime), "the screen stands over the new era's first menu");
                Assert.All(screen.covered, part => Assert.False(part.ActiveInHierarchy, part.Name + " shows through the era screen"));
                Assert.Equal("ERA 2", screen.eraText.Text);
                // The era variable is zero-based, so value 1 reads "ERA 2" and takes the look at
                // index 1.
                Assert.Equal(EraScreenUi.Looks[1], screen.lookText.Text);
                // The upgrades fall back to level 0 with the new era, so the prices on the screen
                // must be those of a first purchase.
                foreach (var upgrade in new[] { assets.FireRateUpgrade, assets.SetLevelUpgrade, assets.GunCollectionUpgrade })
                {
                    Assert.Equal(0, upgrade.GetLevel());
                    Assert.Contains(upgrade.GetDisplayName() + " " + upgrade.PriceAt(0), screen.pricesText.Text);
                }

                // The tap that would start the run takes the screen away instead; the next one starts.
                host.RunUntil(() => !screen.IsShowing, 600, "a tap to take the era screen away");
                Assert.False(assets.IsGameStarted.Value);
                Assert.All(screen.covered, part => Assert.True(part.ActiveInHierarchy, part.Name + " stays hidden after the era screen"));
                host.RunUntil(() => assets.IsGameStarted.Value, 600, "the new era's first run to start");
            }

            using var relaunched = new TestHost(dataDir: dir);
            var again = GameContent.Boot(relaunched.Runtime);
            relaunched.RunUntil(() => MenuOpen(relaunched.Runtime), 2000, "the menu after the relaunch");
            // Five more frames give a screen that opens a little after the menu the chance to show
            // itself.
            relaunched.Step(5);
            Assert.Equal(1, again.Era.Value);
            Assert.False(relaunched.Runtime.FindObjectOfType<EraScreen>()!.IsShowing, "the era screen showed again after a relaunch");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
