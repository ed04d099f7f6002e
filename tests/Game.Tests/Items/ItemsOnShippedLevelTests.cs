/*
 * Plays the first shipped level with item platforms and judges the spread shot by the volleys
 * written to the log. The test builds the level, steers the runner onto the Belt platform and then
 * follows the item until it ends. VolleySizes turns the log lines into projectile counts for three
 * spans: before the pickup, while worn and afterwards. The log is cleared between spans, so each
 * count covers its own span alone.
 */
using Content;
using Content.Templates;
using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Items;

public class ItemsOnShippedLevelTests
{
    /// <summary>Projectiles in each volley the runner's main weapon threw, read from its volley lines.</summary>
    static List<int> VolleySizes(IEnumerable<string> lines)
    {
        var sizes = new List<int>();
        // The spread value carries over from one volley to the next until another spreadShot line
        // sets it, while headings start again at each doubleShot line.
        int rows = 0, headings = 0, spread = 0;
        void Close()
        {
            // With spread at 1, one row and three angle lines make 1 * 3 = 3 projectiles. With
            // spread at 0 the angle lines are ignored, so two rows make 2. Before the first
            // doubleShot line rows is 0 and nothing is added.
            if (rows > 0) sizes.Add(rows * (spread >= 1 ? headings : 1));
        }
        foreach (var line in lines)
        {
            if (line.StartsWith("doubleShot: ", StringComparison.Ordinal))
            {
                Close();
                rows = int.Parse(line["doubleShot: ".Length..]);
                headings = 0;
            }
            else if (line.StartsWith("spreadShot: ", StringComparison.Ordinal)) spread = int.Parse(line["spreadShot: ".Length..]);
            else if (line.StartsWith("angle: ", StringComparison.Ordinal)) headings++;
        }
        // A volley is added when the next one begins, so the last one has to be closed here.
        Close();
        return sizes;
    }

    /// <summary>The runner and the first shipped level with item platforms, built (as the game scene does) but not yet stepped.</summary>
    internal static (GameAssets Assets, SceneObject Player, PlayerItemManager Items) FirstPlatformLevel(TestHost host)
    {
        var runtime = host.Runtime;
        var assets = new GameAssets(runtime);
        var player = PlayerTemplate.Build(runtime, assets);
        var items = player.GetComponent<PlayerItemManager>()!;
        items.itemTimerManager = assets.Items.TimerRow(runtime);
        assets.Level.Value = (int)Layouts.Teaches.ItemPlatform;
        runtime.CreateObject("Level").AddComponent<LevelManager>(l =>
        {
            l.level = assets.Level;
            l.GODict = assets.LevelTemplates;
        });
        return (assets, player, items);
    }

    [Fact]
    public void On_the_first_platform_level_the_runner_takes_the_spread_shot_and_its_volleys_fan_out_until_the_item_ends()
    {
        using var host = new TestHost();
        var runtime = host.Runtime;
        var (assets, player, items) = FirstPlatformLevel(host);
        // The level has not been stepped until now, and the platforms are looked up after this
        // frame.
        host.Step();
        var platforms = new List<SceneObject>();
        runtime.FindAllWithTag("ItemPlatform", platforms);
        // Single throws unless the level has exactly one Belt platform.
        var belt = platforms.Select(p => p.GetComponent<ItemPlatform>()!).Single(p => p.equipmentPlace == EquipmentPlace.Belt);
        var spread = Assert.IsType<ItemSpreadShot>(belt.item);
        float beltX = belt.Transform.Position.X;

        assets.IsGameStarted.Value = true;
        // Steer like a player lining up with the platform: onto its lane and keep there.
        for (int f = 0; f < 900 && !spread.isEquipped; f++)
        {
            // Only X is overwritten. Y and Z are read back each frame so the runner's own movement
            // goes on, and the frame limit turns a missed platform into a failed assert instead of
            // an endless loop.
            var p = player.Transform.Position;
            player.Transform.Position = new System.Numerics.Vector3(beltX, p.Y, p.Z);
            host.Step();
        }
        Assert.True(spread.isEquipped, "the runner reached the platform");
        Assert.Contains("Item picked up: " + spread.Name, host.Log.Texts(LogLevel.Info));
        Assert.Same(spread, items.items.Single());
        // Read as soon as the loop sees the pickup, so these are the volleys thrown without the
        // item.
        var before = VolleySizes(host.Log.Texts(LogLevel.Info));
        Assert.NotEmpty(before);
        Assert.All(before, n => Assert.Equal(1, n));
        float lifeAtPickup = spread.lifeTime;
        Assert.True(belt.droppableResources.Count < 24, "the platform was shot on the way in");

        host.Log.Clear();
        for (int f = 0; f < 60 * 30 && spread.isEquipped; f++) host.Step();
        Assert.False(spread.isEquipped, "the item ran out");
        var during = VolleySizes(host.Log.Texts(LogLevel.Info));
        // Assert.All passes on an empty list, so a minimum number of volleys is needed for the
        // next check to mean anything.
        Assert.True(during.Count >= 5, $"{during.Count} volleys while worn");
        // One row times three headings.
        Assert.All(during, n => Assert.Equal(3, n));
        Assert.Equal(0, items.spreadShotData.lvl);
        // Cubes still in flight at the pickup caught up with the running runner and lengthened the worn item.
        Assert.True(spread.lifeTime > lifeAtPickup, $"lifetime {spread.lifeTime}, {lifeAtPickup} at pickup");

        Assert.True(assets.IsGameStarted.Value, "still running when the item ends");
        host.Log.Clear();
        // Enough frames for at least one plain volley, which NotEmpty then confirms.
        host.Step(45);
        var after = VolleySizes(host.Log.Texts(LogLevel.Info));
        Assert.NotEmpty(after);
        Assert.All(after, n => Assert.Equal(1, n));
    }
}
