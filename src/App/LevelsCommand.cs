using Content;

namespace App;

/// <summary><c>volley-road levels build [--out DIR] [--data-dir DIR]</c> and <c>volley-road levels check [--dir DIR]</c>.</summary>
public static class LevelsCommand
{
    /// <summary>The level maker's folder inside the data folder.</summary>
    public const string WorkFolderName = "level-maker";

    public static int Build(string? outDir, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return BuildInto(outDir, dataDir, stdout, stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made or written (read-only, under a file, full): one line, not a stack trace.
            stderr.WriteLine("error: cannot write the level files to " + Path.GetFullPath(outDir ?? LevelTool.DefaultOutDir) + ": " + e.Message);
            return AppMain.ExitFailure;
        }
    }

    static int BuildInto(string? outDir, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var templates = LevelTemplates.ForTools();
        // The level maker saves into a persistent-data folder, as it would in the editor: the one
        // given, else (with only --out) a scratch folder inside the output that goes afterwards, so
        // nothing is written outside the folders named; else the game's own.
        if (dataDir != null || outDir == null)
        {
            outDir ??= Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), LevelTool.DefaultOutDir);
            var work = Path.Combine(Engine.Storage.DataFolder.Resolve(dataDir, AppMain.DataFolderName), WorkFolderName);
            return LevelTool.Build(Layouts.All, templates, work, outDir, stdout, stderr);
        }
        string scratch = Path.Combine(outDir, "." + WorkFolderName + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            return LevelTool.Build(Layouts.All, templates, scratch, outDir, stdout, stderr);
        }
        finally
        {
            try
            {
                if (Directory.Exists(scratch))
                {
                    Directory.Delete(scratch, recursive: true);
                    stdout.WriteLine("removed the level maker's work folder " + scratch + " (give --data-dir to keep its files)");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("volley-road: could not remove the work folder " + scratch + ": " + e.Message);
            }
        }
    }

    public static int Check(string? dir, TextWriter stdout, TextWriter stderr) =>
        LevelTool.Check(dir ?? ShippedLevels(), LevelTemplates.ForTools(), Layouts.RoadHalfWidth, Layouts.MaxRoadLength, stdout,
            LevelTemplates.EndKeys, LevelTemplates.EraEnd, stderr);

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
