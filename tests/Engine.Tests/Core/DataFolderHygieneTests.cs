/*
 * Checks what start-up and the preference store do with unexpected entries in the data folder. The
 * first test fills a folder with temporaries and lookalikes, then creates a Runtime on it and
 * looks at what is left. The second puts a named pipe where the preferences belong and checks that
 * the store still works from memory, logs its failures and leaves the pipe in place. Both rely on
 * the Unix commands true and mkfifo.
 */
using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Core;

public class DataFolderHygieneTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("vr-hygiene-").FullName;

    /// <summary>
    /// Builds a dot, the target name, the process id, a GUID of 32 hex digits and .tmp, joined by
    /// dots. Start-up reads the process id back from such a name.
    /// </summary>
    static string Temporary(string dir, string target, int pid) =>
        Path.Combine(dir, $".{target}.{pid}.{Guid.NewGuid():N}.tmp");

    /// <summary>The id of a process that has ended, so no temporary of it can still be in use.</summary>
    static int EndedProcessId()
    {
        // The command exits at once, and waiting for it makes sure its id belongs to a finished
        // process when it goes into a file name.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void Temporaries_left_by_interrupted_saves_are_removed_at_start_and_nothing_else()
    {
        var dir = TempDir();
        var dead = Temporary(dir, "save2.dat", EndedProcessId());
        // Carries this live process's id, so only its age can make it removable. The fresh one
        // below has the same id and must survive.
        var old = Temporary(dir, "prefs.json", Environment.ProcessId);
        var fresh = Temporary(dir, "rate_0", Environment.ProcessId);
        string[] others =
        [
            Path.Combine(dir, "save2.dat"),
            Path.Combine(dir, ".save2.dat.1.notaguid.tmp"),          // not our naming
            Path.Combine(dir, "save2.dat.tmp"),
            Path.Combine(dir, ".hidden-notes.tmp"),
        ];
        foreach (var f in others.Append(dead).Append(old).Append(fresh)) File.WriteAllText(f, "x");
        // Set after the write, which would otherwise renew the time. One minute past the limit
        // puts it clearly on the stale side.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - DataFolder.StaleTemporaryAge - TimeSpan.FromMinutes(1));
        var nested = Directory.CreateDirectory(Path.Combine(dir, "logs")).FullName;
        // It would qualify for removal by name and ended process, but the cleanup must stay in the
        // top folder.
        var inLogs = Temporary(nested, "volley-road.log", EndedProcessId());
        File.WriteAllText(inLogs, "x");

        // Creating the runtime is what triggers the cleanup; no frame has to run.
        using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, ConsoleLog = false });

        Assert.False(File.Exists(dead), "a temporary of an ended process was kept");
        Assert.False(File.Exists(old), "a temporary older than any save was kept");
        Assert.True(File.Exists(fresh), "a live process's fresh temporary was removed");
        Assert.All(others, f => Assert.True(File.Exists(f), f + " was removed"));
        Assert.True(File.Exists(inLogs), "a subfolder was cleaned");
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_preferences_is_reported_without_waiting_and_left_alone()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
        var log = new Log();
        var captured = new CaptureLogSink();
        log.AddSink(captured);

        var open = Task.Run(() => new PreferenceStore(path, log));
        // On a worker, so a read that waits on the pipe fails the test instead of hanging it.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))));
        var store = await open;
        store.SetInt("HighScore", 3);

        Assert.Equal(3, store.GetInt("HighScore"));
        var errors = captured.Texts(LogLevel.Error).ToArray();
        // One error for the read at opening and one for the write, in that order.
        Assert.Equal(2, errors.Length);
        Assert.Contains("cannot be read", errors[0]);
        Assert.StartsWith("Did not write preferences", errors[1]);
        // The pipe must be the single entry, so a refused write may not leave a temporary beside
        // it.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Null(new FileInfo(path).LinkTarget);
        // A preferences file written in place of the pipe would have a length above zero.
        Assert.Equal(0, new FileInfo(path).Length);
    }
}
