using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary><c>levels check</c> on copies of the shipped levels with one thing wrong in each.</summary>
public sealed class LevelsCheckTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vr-levels-check-").FullName;

    public LevelsCheckTests()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Levels")))
            File.Copy(file, Path.Combine(_dir, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Changes the first object of <paramref name="level"/> that <paramref name="pick"/> takes; returns its index.</summary>
    int Change(int level, Func<JsonObject, bool> pick, Action<JsonObject> change)
    {
        var path = Path.Combine(_dir, "level" + level + ".json");
        var tree = JsonNode.Parse(File.ReadAllText(path))!;
        var objects = (JsonArray)tree["gameObjects"]!;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject o || !pick(o)) continue;
            change(o);
            File.WriteAllText(path, tree.ToJsonString());
            return i;
        }
        throw new InvalidOperationException("nothing to change in level " + level);
    }

    [Fact]
    public void A_block_on_the_start_line_and_an_era_finish_before_an_era_s_end_are_refused_by_file_object_and_field()
    {
        // The block ahead of the runner, on the level that teaches shooting.
        int block = Change(1, o => ((string?)o["objectName"])!.StartsWith("Block", StringComparison.Ordinal) && (float)o["posX"]! == 0f, o => o.Remove("posZ"));
        int finish = Change(3, o => (string?)o["objectName"] == "GameEnd", o => o["objectName"] = "EraFinish");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = AppMain.Run(["levels", "check", "--dir", _dir], stdout, stderr);

        var output = stdout.ToString();
        Assert.True(code == 1, output + stderr);
        // The faults go to stderr; the table and its summary stay on stdout.
        var lines = stderr.ToString().Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains($"level 1: object {block} \"Block5\", posZ: at x 0, z 0 it stops the runner where the run starts (x -0.45 to 0.45, z -0.45 to 3.45), "
                        + "before a shot or a turn can clear it, so the level could never be finished", lines);
        Assert.Contains($"level 3: object {finish} \"EraFinish\", objectName: an era finish on level 3, which is not the last of an era (levels 15, 31 ...): the era would rise after this one level", lines);
        Assert.Contains("2 of 32 levels have problems.", output.Split('\n').Select(l => l.Trim()));
    }
}
