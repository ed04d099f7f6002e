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
