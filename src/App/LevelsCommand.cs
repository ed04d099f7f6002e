using Content;

namespace App;

/// <summary><c>volley-road levels build [--out DIR] [--data-dir DIR]</c> and <c>volley-road levels check [--dir DIR]</c>.</summary>
public static class LevelsCommand
{
    public const string Usage = "usage: volley-road levels build [--out DIR] [--data-dir DIR] | volley-road levels check [--dir DIR]";
    /// <summary>The level maker's folder inside the data folder.</summary>
    public const string WorkFolderName = "level-maker";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length < 2 || (args[1] != "build" && args[1] != "check"))
        {
            stderr.WriteLine("volley-road: " + Usage);
            return AppMain.ExitUsage;
        }
        string? dir = null, dataDirOption = null;
        string flag = args[1] == "build" ? "--out" : "--dir";
        for (int i = 2; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (args[i] == flag && hasValue && dir == null) dir = args[++i];
            else if (args[i] == "--data-dir" && args[1] == "build" && hasValue && dataDirOption == null) dataDirOption = args[++i];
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
            // The level maker saves into a persistent-data folder, as it would in the editor: the
            // one given, else (with only --out) a scratch folder inside the output that goes
            // afterwards, so nothing is written outside the folders named; else the default one.
            if (dataDirOption != null || dir == null)
                return LevelTool.Build(Layouts.All, templates, Path.Combine(Engine.Storage.DataFolder.Resolve(dataDirOption), WorkFolderName), outDir, stdout);
            string scratch = Path.Combine(outDir, "." + WorkFolderName + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                return LevelTool.Build(Layouts.All, templates, scratch, outDir, stdout);
            }
            finally
            {
                try
                {
                    if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
                    stdout.WriteLine("removed the level maker's work folder " + scratch + " (give --data-dir to keep its files)");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine("volley-road: could not remove the work folder " + scratch + ": " + e.Message);
                }
            }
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
