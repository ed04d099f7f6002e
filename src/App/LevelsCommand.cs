using Content;

namespace App;

/// <summary><c>volley-road levels build [--out DIR]</c> and <c>volley-road levels check [--dir DIR]</c>.</summary>
public static class LevelsCommand
{
    public const string Usage = "usage: volley-road levels build [--out DIR] | volley-road levels check [--dir DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length < 2 || (args[1] != "build" && args[1] != "check"))
        {
            stderr.WriteLine("volley-road: " + Usage);
            return AppMain.ExitUsage;
        }
        string? dir = null;
        string flag = args[1] == "build" ? "--out" : "--dir";
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == flag && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) dir = args[++i];
            else
            {
                stderr.WriteLine($"volley-road: unexpected '{args[i]}' ({Usage})");
                return AppMain.ExitUsage;
            }
        }

        var templates = LevelTemplates.ForTools();
        if (args[1] == "build")
        {
            string outDir = dir ?? Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), LevelTool.DefaultOutDir);
            // The level maker saves into the persistent-data folder, as it would in the editor.
            string dataDir = Path.Combine(Engine.Storage.DataFolder.Resolve(null), "level-maker");
            return LevelTool.Build(Layouts.All, templates, dataDir, outDir, stdout);
        }

        string levelsDir = dir ?? ShippedLevels();
        return LevelTool.Check(levelsDir, templates, Layouts.RoadHalfWidth, Layouts.MaxRoadLength, stdout);
    }

    /// <summary>The repository's level folder when run from a checkout, else the copy beside the executable.</summary>
    static string ShippedLevels()
    {
        var root = RepoRoot();
        return root != null ? Path.Combine(root, LevelTool.DefaultOutDir) : Path.Combine(AppContext.BaseDirectory, "assets", "Levels");
    }

    static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln"))) return d.FullName;
        return null;
    }
}
