using Content;

namespace App;

/// <summary><c>volley-road levels build [--out DIR]</c> and <c>volley-road levels check [--dir DIR]</c>.</summary>
public static class LevelsCommand
{
    public static int Build(string? outDir, TextWriter stdout)
    {
        outDir ??= Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), LevelTool.DefaultOutDir);
        // The level maker saves into the persistent-data folder, as it would in the editor.
        string dataDir = Path.Combine(Engine.Storage.DataFolder.Resolve(null, AppMain.DataFolderName), "level-maker");
        try
        {
            return LevelTool.Build(Layouts.All, LevelTemplates.ForTools(), dataDir, outDir, stdout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made or written (read-only, under a file, full): one line, not a stack trace.
            stdout.WriteLine("error: cannot write the level files to " + Path.GetFullPath(outDir) + ": " + e.Message);
            return AppMain.ExitFailure;
        }
    }

    public static int Check(string? dir, TextWriter stdout) =>
        LevelTool.Check(dir ?? ShippedLevels(), LevelTemplates.ForTools(), Layouts.RoadHalfWidth, Layouts.MaxRoadLength, stdout,
            LevelTemplates.EndKey);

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
