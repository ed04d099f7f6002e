/*
 * Runs "levels build" as a child process and then checks on disk where it wrote. RunApp points the
 * home variables and the working directory at empty folders, so a stray write shows up as an entry
 * in one of them, and Everything lists a folder for that check. The theory runs once without
 * --data-dir and once with it, and all the folders sit under one root that is deleted at the end.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The built tool, run the way an author runs it, with its default data folder pointed at a folder of the test's.</summary>
public class LevelsBuildTests
{
    static (int Code, string Output) RunApp(string workingDir, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "volley-road.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Where the default data folder would be: the test looks there afterwards.
        psi.Environment["HOME"] = home;
        // Lies inside home and is not created here, so even an empty folder made by the tool would
        // show up in the listing of home.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
        // Keeps dotnet's own first-run files out of home, which has to stay empty.
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(Path.GetTempPath(), "vr-dotnet-home");
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since a full pipe would block the child until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("levels build did not finish in two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Folders count as entries too. A missing folder gives the same empty array as an empty one,
    /// so where the difference matters the test asks Directory.Exists or lists the root.
    /// </summary>
    static string[] Everything(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(dir, e)).Order(StringComparer.Ordinal).ToArray()
            : [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Levels_build_writes_only_inside_the_folders_it_is_given(bool withDataDir)
    {
        var root = Directory.CreateTempSubdirectory("vr-levels-build-").FullName;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            var cwd = Directory.CreateDirectory(Path.Combine(root, "cwd")).FullName;
            // The out and data folders are only named here; the tool has to create them.
            var outDir = Path.Combine(root, "out");
            var dataDir = Path.Combine(root, "data");
            string[] args = withDataDir ? ["levels", "build", "--out", outDir, "--data-dir", dataDir] : ["levels", "build", "--out", outDir];

            var (code, output) = RunApp(cwd, home, args);

            Assert.True(code == 0, output);
            Assert.Empty(Everything(home));
            Assert.Empty(Everything(cwd));
            var written = Everything(outDir);
            Assert.NotEmpty(written);
            Assert.All(written, name => Assert.Matches("^level[0-9]+\\.json$", name));
            // The pattern above checks the names, this count that each shipped level gave one
            // file.
            Assert.Equal(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Levels")).Length, written.Length);
            if (withDataDir)
            {
                var work = Everything(dataDir);
                Assert.Contains(Path.Combine("level-maker", "Levels.json"), work);
                // The listing holds the entry "level-maker" itself as well as the paths below it,
                // hence a prefix check.
                Assert.All(work, name => Assert.StartsWith("level-maker", name));
            }
            else
            {
                Assert.False(Directory.Exists(dataDir));
            }
            // Written in ordinal order to match the sorted listing; a folder made beside the
            // expected ones fails here.
            string[] top = withDataDir ? ["cwd", "data", "home", "out"] : ["cwd", "home", "out"];
            Assert.Equal(top, Directory.GetFileSystemEntries(root).Select(e => Path.GetFileName(e)).Order(StringComparer.Ordinal).ToArray());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
