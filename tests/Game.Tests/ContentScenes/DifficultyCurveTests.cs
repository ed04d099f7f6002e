using System.Numerics;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>
/// What was bought shows on the road and in the arena: a later hard level stops a runner who never
/// bought, a buyer breaks through, a runner who lost learns the gap, and in the arena the runner
/// keeps to its column.
/// </summary>
public class DifficultyCurveTests
{
    /// <summary>A later era's hard level: two rows of blocks, the second walled with 160s.</summary>
    const int HardLevel = 28;

    sealed record Frame(int Try, Vector3 Runner);

    /// <summary>
    /// Plays <paramref name="level"/> from a save with the upgrades given for its era until it is won
    /// (or lost three times): the result of each try, and the runner's place every frame of a run.
    /// </summary>
    static (List<bool> Won, List<Frame> Frames) Play(PlayerStyle style, int level, int fireRate = 0, int gun = 0, int rarity = 0)
    {
        var dir = Directory.CreateTempSubdirectory("vr-curve-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 4 });
            int era = level / Layouts.EraLength;
            SaveSystem.SavePlayer(runtime, new GameData(0, level));
            SaveSystem.SaveData(runtime, era, EraSaver.SaveName);
            SaveSystem.SaveData(runtime, era, EraScreen.SeenSaveName);
            SaveSystem.SaveData(runtime, fireRate, "fire_rate_" + era);
            SaveSystem.SaveData(runtime, gun, "gun_collection_" + era);
            SaveSystem.SaveData(runtime, rarity, "set_level_" + era);
            var assets = GameContent.Install(runtime);
            var autopilot = new Autopilot(runtime, assets, null, 1, style, seed: 9);
            using var host = new HeadlessHost(runtime, autopilot);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            var won = new List<bool>();
            var frames = new List<Frame>();
            IState? last = null;
            for (int f = 0; f < 40000 && !runtime.QuitRequested; f++)
            {
                host.Frame();
                var phase = assets.CurrentState.Value;
                if (phase != last && phase is GameOverState) won.Add(false);
                if (phase != last && phase is GameStartState && last is GameEndState) won.Add(true);
                last = phase;
                if (assets.IsGameStarted.Value && runtime.FindWithTag(GameNames.PlayerTag) is { } runner)
                    frames.Add(new Frame(won.Count + 1, runner.Transform.Position));
            }
            Assert.True(runtime.QuitRequested, $"still playing level {assets.Level.Value}");
            return (won, frames);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_later_hard_level_stops_a_runner_who_never_bought_and_lets_one_who_bought_through()
    {
        var (frugal, _) = Play(PlayerStyle.Frugal, HardLevel);
        Assert.False(frugal[0], "the runner with nothing bought got through at the first try");
        // What a player who bought one card a level has by then: five of fire rate, four of the gun and of rarity.
        var (buyer, _) = Play(PlayerStyle.Skilled, HardLevel, fireRate: 5, gun: 4, rarity: 4);
        Assert.Equal([true], buyer);
    }

    [Fact]
    public void After_a_lost_try_the_runner_steers_through_the_gap_of_the_row_it_ran_into()
    {
        var (won, frames) = Play(PlayerStyle.Frugal, HardLevel);
        Assert.Equal([false, true], won);
        float crashZ = frames.Last(f => f.Try == 1).Runner.Z;
        // The row it ran into, as the level file has it: the blocks just ahead of where it stopped.
        var blocks = Shipped(HardLevel, "Block").Where(b => b.Y > crashZ - 1f && b.Y < crashZ + 4f).ToList();
        Assert.NotEmpty(blocks);
        float rowZ = blocks[0].Y;
        var passing = frames.Where(f => f.Try == 2 && f.Runner.Z >= rowZ - 1.2f).First();
        // Past the row's face the runner is clear of every block of it.
        Assert.All(blocks, b => Assert.True(MathF.Abs(b.X - passing.Runner.X) >= 0.75f + 0.45f,
            $"at z {passing.Runner.Z:0.0} the runner at x {passing.Runner.X:0.00} meets the block at x {b.X}"));
    }

    [Fact]
    public void In_the_arena_the_runner_keeps_to_one_column_of_towers()
    {
        const int level = 23;
        var (won, frames) = Play(PlayerStyle.Skilled, level, fireRate: 3, gun: 3, rarity: 2);
        Assert.Equal([true], won);
        float arenaZ = Shipped(level, "GameEnd").Single().Y;
        var inArena = frames.Where(f => f.Runner.Z > arenaZ).Select(f => f.Runner.X).ToList();
        Assert.True(inArena.Count > 60, $"only {inArena.Count} frames in the arena");
        // Towers stand 2.5 apart: a runner that stays in one column moves far less than that.
        Assert.True(inArena.Max() - inArena.Min() < 1f, $"the runner went from x {inArena.Min():0.00} to {inArena.Max():0.00} in the arena");
    }

    /// <summary>The objects of a shipped level whose key starts with <paramref name="key"/>: x, and z as Y.</summary>
    static List<Vector2> Shipped(int level, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Game.Tests.LevelBuilding.GameLevels.ShippedAssets, "Levels", $"level{level}.json")))!
            ["gameObjects"]!.AsArray()
            .Where(o => ((string)o!["objectName"]!).StartsWith(key, StringComparison.Ordinal))
            .Select(o => new Vector2((float)o!["posX"]!, (float)o["posZ"]!))
            .ToList();
}
