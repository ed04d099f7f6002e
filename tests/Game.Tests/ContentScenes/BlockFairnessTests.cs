using System.Numerics;
using Content;
using Engine.Storage;
using Game.Tests.Runner;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>
/// Running into a block loses the level, so no shipped level may hold a row of blocks that a new
/// player can neither steer past nor shoot through in time.
/// </summary>
public class BlockFairnessTests
{
    const float RunnerHalfWidth = 0.45f, BlockHalfWidth = 0.75f, RowDepth = 2.5f;

    static string LevelsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return Path.Combine(d.FullName, "assets", "Levels");
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>Each row of blocks that leaves no lane to steer through: the level, where it stands, and the hit points of the weakest block a runner can meet alone.</summary>
    static List<(int Level, float Z, int Hp)> RowsToShootThrough(Dictionary<string, int> hpOfKey)
    {
        var rows = new List<(int, float, int)>();
        for (int n = 0; File.Exists(Path.Combine(LevelsDir(), "level" + n + ".json")); n++)
        {
            var data = JsonObjects.FromJson<LevelData>(File.ReadAllText(Path.Combine(LevelsDir(), "level" + n + ".json")))!;
            var blocks = data.gameObjects.Where(o => hpOfKey.TryGetValue(o.objectName, out int hp) && hp > 0)
                .Select(o => (X: o.posX, Z: o.posZ, Hp: hpOfKey[o.objectName])).OrderBy(b => b.Z).ToList();
            while (blocks.Count > 0)
            {
                float front = blocks[0].Z;
                var row = blocks.Where(b => b.Z - front < RowDepth).ToList();
                blocks.RemoveAll(b => b.Z - front < RowDepth);
                bool Touches((float X, float Z, int Hp) b, float x) => MathF.Abs(b.X - x) < BlockHalfWidth + RunnerHalfWidth;
                var lanes = Enumerable.Range(0, 69).Select(i => -Content.Scenes.GameScene.RunnerClamp + i * 0.1f).ToList();
                if (lanes.Any(x => !row.Any(b => Touches(b, x)))) continue;
                // No way past: the runner must break a block it meets alone.
                int weakest = lanes.Select(x => row.Where(b => Touches(b, x)).ToList()).Where(t => t.Count == 1)
                    .Select(t => t[0].Hp).DefaultIfEmpty(int.MaxValue).Min();
                rows.Add((n, front, weakest));
            }
        }
        return rows;
    }

    [Fact]
    public void Every_row_of_blocks_in_a_shipped_level_can_be_steered_past_or_shot_through_by_a_new_player()
    {
        Dictionary<string, int> hpOfKey;
        using (var host = new TestHost())
        {
            var assets = new GameAssets(host.Runtime);
            hpOfKey = assets.LevelTemplates.Where(k => k.Value.Name == "Block").ToDictionary(k => k.Key,
                k => host.Runtime.Instantiate(k.Value, new Vector3(0, 0, -50), Quaternion.Identity).GetComponent<DestructableBlock>()!.hp);
        }
        var rows = RowsToShootThrough(hpOfKey);
        Assert.NotEmpty(rows); // the first levels teach shooting a block out of the way

        var unfair = new List<string>();
        foreach (int hp in rows.Select(r => r.Hp).Distinct())
        {
            // The player as a fresh save has it: base rate, range and damage, no lens, no upgrade.
            using var host = new TestHost();
            var rig = new DispatchRig(host, armed: true);
            int overs = 0;
            host.Runtime.CreateObject("probe").AddComponent<GameEventListener>(l =>
            {
                l.gameEvent = rig.Assets.GameOverStart;
                l.response.Bind(() => overs++);
            });
            var key = hpOfKey.FirstOrDefault(k => k.Value == hp).Key;
            if (key == null)
            {
                unfair.Add($"a row of blocks touching each other leaves no block to shoot alone");
                continue;
            }
            // Arriving at full speed, with the block far beyond the volleys' reach.
            var block = rig.Place(rig.Assets.LevelTemplates[key], new Vector3(0, 0, 40)).GetComponent<DestructableBlock>()!;
            rig.Run();
            host.RunUntil(() => overs > 0 || rig.Player.Transform.Position.Z > 45f, 600, "the runner to pass or meet the block");
            if (overs > 0)
                unfair.Add($"{key} ({hp} hit points, {block.hp} left) in levels " +
                           string.Join(", ", rows.Where(r => r.Hp == hp).Select(r => $"{r.Level} at z {r.Z}")));
        }
        Assert.True(unfair.Count == 0, "a new player cannot get past: " + string.Join("; ", unfair));
    }
}
