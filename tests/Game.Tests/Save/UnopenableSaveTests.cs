using System.Diagnostics;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.Save;

/// <summary>Saves that are there but cannot be opened: they are reported once and never written over.</summary>
public class UnopenableSaveTests
{
    /// <summary>Puts something that is not a readable file at <paramref name="path"/>, in ways that stop root too.</summary>
    internal static void PutUnopenable(string what, string path)
    {
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            case "a broken link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "a named pipe":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>What is at the path, in enough detail to see that nothing replaced or changed it.</summary>
    internal static string Describe(string path)
    {
        if (Directory.Exists(path))
            return "folder:" + string.Join(",", Directory.GetFileSystemEntries(path).Select(e => Path.GetFileName(e) + "=" + File.ReadAllText(e)));
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link:" + info.LinkTarget;
        if (!info.Exists) return "nothing";
        return "entry:" + info.Length + ":" + info.LastWriteTimeUtc.Ticks;
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "a folder", "save2.dat" },
        { "a broken link", "save2.dat" },
        { "a named pipe", "save2.dat" },
        { "a folder", "rate_0" },
        { "a named pipe", "rate_0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_save_that_cannot_be_opened_is_reported_and_never_written_over(string what, string name)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataDir, name);
        PutUnopenable(what, path);
        var before = Describe(path);
        bool player = name == "save2.dat";

        // On a worker, so a read that waits on the pipe fails the test instead of hanging it.
        var load = Task.Run(() => player ? (object?)SaveSystem.LoadPlayer(host.Runtime) : SaveSystem.LoadData(host.Runtime, "rate_0"));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(player ? null : 0, await load);
        var reported = Assert.Single(host.Log.Texts(LogLevel.Error));
        Assert.Contains("Cannot read the save file " + path, reported);

        bool saved = player ? SaveSystem.SavePlayer(host.Runtime, new GameData(52, 1)) : SaveSystem.SaveData(host.Runtime, 3, "rate_0");

        Assert.False(saved);
        Assert.StartsWith("Did not save " + name, host.Log.Texts(LogLevel.Error).Last());
        Assert.Equal(before, Describe(path));
        Assert.Empty(Directory.GetFiles(host.DataDir, ".*.tmp"));
    }

    [Fact]
    public void A_save_the_player_may_not_read_is_byte_for_byte_unchanged_after_a_won_level()
    {
        var dir = Directory.CreateTempSubdirectory("vr-unreadable-").FullName;
        try
        {
            var save = Path.Combine(dir, "save2.dat");
            var progress = RecordBytes.Player(5000, 9);
            File.WriteAllBytes(save, progress);
            var log = new CaptureLogSink();
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            runtime.Log.AddSink(log);
            // A root-owned file of mode 600, as the player sees it.
            runtime.Data.RefuseOpen = p => p == save ? "Permission denied" : null;
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 1));
            int completed = 0;
            runtime.Analytics.Reported += r => completed += r.Kind == "level-completed" ? 1 : 0;
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);

            int frames = host.Run(20000);

            Assert.True(runtime.QuitRequested, $"still playing after {frames} frames");
            Assert.Equal(1, completed);
            Assert.Equal(1, assets.Level.Value);
            Assert.Equal(progress, File.ReadAllBytes(save));
            var errors = log.Texts(LogLevel.Error).Where(e => e.Contains("save2.dat")).ToArray();
            // One line saying why, then one for every save skipped (the claim's and the level's).
            Assert.True(errors.Length >= 2, string.Join("\n", errors));
            Assert.Equal($"Cannot read the save file {save} (Permission denied): playing on without saving progress, and leaving the file as it is.", errors[0]);
            Assert.All(errors.Skip(1), e => Assert.StartsWith("Did not save save2.dat", e));
            // Not moved aside or copied either.
            Assert.Equal(["save2.dat"], Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.Contains("save2")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
