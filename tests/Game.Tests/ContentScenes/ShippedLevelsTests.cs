using Content;

namespace Game.Tests.ContentScenes;

public class ShippedLevelsTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return d.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    [Fact]
    public void The_shipped_level_files_are_what_the_layouts_build()
    {
        var shipped = Path.Combine(RepoRoot(), "assets", "Levels");
        var temp = Directory.CreateTempSubdirectory("vr-levels-").FullName;
        try
        {
            var output = new StringWriter();
            int code = LevelTool.Build(Layouts.All, LevelTemplates.ForTools(), Path.Combine(temp, "data"), Path.Combine(temp, "out"), output);
            Assert.True(code == 0, output.ToString());
            var built = Directory.GetFiles(Path.Combine(temp, "out")).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(Directory.GetFiles(shipped).Select(Path.GetFileName).Order().ToArray(), built);
            foreach (var name in built)
                Assert.True(File.ReadAllText(Path.Combine(shipped, name!)) == File.ReadAllText(Path.Combine(temp, "out", name!)),
                    $"assets/Levels/{name} differs from its layout: run 'volley-road levels build'");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void Every_shipped_level_passes_the_check()
    {
        var output = new StringWriter();
        int code = LevelTool.Check(Path.Combine(RepoRoot(), "assets", "Levels"), LevelTemplates.ForTools(), Layouts.RoadHalfWidth, Layouts.MaxRoadLength, output);
        Assert.True(code == 0, output.ToString());
    }
}

public class ShippedLevelContentTests
{
    static string LevelsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets", "Levels");
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    static List<Kestrune.GameObjectData> Records(int level) =>
        Engine.Storage.JsonObjects.FromJson<Kestrune.LevelData>(File.ReadAllText(Path.Combine(LevelsDir(), "level" + level + ".json")))!.gameObjects;

    static int LevelCount() => Directory.GetFiles(LevelsDir(), "level*.json").Length;

    [Fact]
    public void Each_era_ends_at_an_era_finish_and_the_repeating_cycle_holds_exactly_one_at_its_end()
    {
        int n = LevelCount();
        Assert.True(n >= 30, $"{n} levels");
        var finishes = Enumerable.Range(0, n).Where(i => Records(i).Any(r => r.objectName == "EraFinish")).ToList();
        Assert.True(finishes.Count >= 2, "finishes at " + string.Join(",", finishes));
        // The first era is the levels before the cycle; the cycle is one more era, ended by the last level.
        Assert.Equal(Layouts.RepeatingLevelStart - 1, finishes[0]);
        Assert.Equal(n - 1, finishes[^1]);
        Assert.Single(finishes, i => i >= Layouts.RepeatingLevelStart);
        // A level ends at the arena or at an era finish, never both.
        for (int i = 0; i < n; i++)
            Assert.Equal(finishes.Contains(i) ? 0 : 1, Records(i).Count(r => r.objectName == "GameEnd"));
    }

    /// <summary>Hit points of a block key ("Block20" holds 20), or null for anything else; a wall never breaks.</summary>
    static int? BlockHp(string key) =>
        key == "Wall" ? int.MaxValue : key.StartsWith("Block", StringComparison.Ordinal) && int.TryParse(key[5..], out int hp) ? hp : null;

    [Fact]
    public void Every_row_of_blocks_leaves_a_lane_to_steer_through_or_a_block_the_base_volleys_break_before_the_runner_arrives()
    {
        const float blockHalfWidth = 0.75f, runnerRadius = 0.45f;
        var weapon = Content.Templates.PlayerTemplate.MainWeapon;
        // What a stream of base volleys lands from the moment a block comes into range (or the run starts,
        // at z 0) until the runner reaches it; a third is allowed for the first interval and the shots' flight.
        float InTime(float z) => weapon.baseShootRate * weapon.baseDamage * (2f / 3f)
                                 * MathF.Min(weapon.baseShootRange, z - blockHalfWidth - runnerRadius) / Content.Templates.PlayerTemplate.RunSpeed;
        var unfair = new List<string>();
        for (int level = 0; level < LevelCount(); level++)
        {
            var blocks = Records(level).Where(r => BlockHp(r.objectName) != null).ToList();
            foreach (var row in blocks.GroupBy(b => MathF.Round(b.posZ)))
            {
                // Runner centres on the road that no block of the row touches.
                bool open = false;
                for (float x = -Content.Scenes.GameScene.RunnerClamp; x <= Content.Scenes.GameScene.RunnerClamp && !open; x += 0.05f)
                    open = row.All(b => MathF.Abs(b.posX - x) >= blockHalfWidth + runnerRadius);
                int weakest = row.Min(b => BlockHp(b.objectName)!.Value);
                float inTime = InTime(row.Min(b => b.posZ));
                if (!open && weakest > inTime) unfair.Add($"level {level} z {row.Key}: no open lane, weakest block {weakest}, base volleys land {inTime:0.#} in time");
            }
        }
        Assert.True(unfair.Count == 0, string.Join("\n", unfair));
    }
}
