using System.Text.Json;
using App;
using Content;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;

namespace App.Tests;

/// <summary>Runs the app in-process on throwaway folders; each run gets its own.</summary>
public sealed class ReplayRuns : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vr-replay-").FullName;
    int _next;

    public string NewFolder() => Path.Combine(_root, $"run{++_next}");
    public string NewFile(string name) => Path.Combine(_root, $"{++_next}-{name}");

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The saves, upgrade levels and preferences a run left: every file at the top of its data folder but the analytics and the instance lock.</summary>
    public static List<(string Name, string Bytes)> SaveFiles(string dataDir) =>
        Directory.GetFiles(dataDir)
            .Where(path => Path.GetFileName(path) is not ("analytics.jsonl" or Engine.Storage.FolderLock.LockFileName or Engine.Storage.FolderLock.OwnerFileName))
            .Select(path => (Path.GetFileName(path), Convert.ToHexString(File.ReadAllBytes(path))))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();

    /// <summary>Every analytics line with its time stamp taken out.</summary>
    public static List<string> ReportLines(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "analytics.jsonl"))
            .Select(line =>
            {
                var node = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
                node.Remove("time");
                return node.ToJsonString();
            })
            .ToList();

    /// <summary>(kind, level) of every analytics line, in order: what a replay must report again.</summary>
    public static List<(string Kind, int Level)> Reports(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(e => (e.GetProperty("kind").GetString()!, e.TryGetProperty("level", out var l) ? l.GetInt32() : -1))
            .ToList();
}

public class ReplayTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    [Fact]
    public void A_three_level_autoplayed_run_replays_to_the_same_saves_reports_and_digests()
    {
        // Money to spend, so the autopilot buys upgrades before its runs and the replay has to buy them again.
        var recorded = runs.NewFolder();
        Directory.CreateDirectory(recorded);
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = recorded, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(5000, 0)));
        var file = runs.NewFile("three.replay");
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", recorded,
            "--record", file, "--replay-check", "60");
        Assert.True(code == 0, err);

        var replay = ReplayFile.Read(file);
        Assert.False(replay.Truncated);
        // A digest every 60 frames from frame 0 (each taken before that frame's input), and one after the last frame.
        int expectedDigests = (replay.Frames.Count - 1) / 60 + 1 + 1;
        Assert.Equal(expectedDigests, replay.Digests.Count);
        var last = replay.Digests[^1];
        Assert.Equal(replay.Frames.Count, last.Frame);
        Assert.Equal(3, last.Parts.Single(p => p.Name == "level").Value);

        var replayed = runs.NewFolder();
        (code, var output, err) = runs.Run("--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"replayed {replay.Frames.Count} frames of {file}; {expectedDigests} digests matched", output);

        Assert.Equal(File.ReadAllBytes(Path.Combine(recorded, "save2.dat")), File.ReadAllBytes(Path.Combine(replayed, "save2.dat")));
        var reports = ReplayRuns.Reports(recorded);
        Assert.Contains(("level-completed", 2), reports);
        Assert.Equal(reports, ReplayRuns.Reports(replayed));
        Assert.Equal(ReplayRuns.ReportLines(recorded), ReplayRuns.ReportLines(replayed));
        var files = ReplayRuns.SaveFiles(recorded);
        Assert.True(files.Count(f => f.Name is not ("save2.dat" or "prefs.json" or "era")) > 0,
            "no upgrade level was saved: " + string.Join(", ", files.Select(f => f.Name)));
        Assert.Equal(files, ReplayRuns.SaveFiles(replayed));
    }

    [Fact]
    public async Task A_run_recorded_by_one_process_replays_in_another_frame_for_frame()
    {
        // Each process hashes with its own seed: a run must not depend on the order a hash set keeps.
        var recorded = runs.NewFolder();
        var file = runs.NewFile("other-process.replay");
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", recorded, "--record", file, "--replay-check", "1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, await stderr);
        }

        var replayed = runs.NewFolder();
        var (code, _, err) = runs.Run("--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Equal(ReplayRuns.SaveFiles(recorded), ReplayRuns.SaveFiles(replayed));
    }

    [Fact]
    public void A_replay_starts_from_the_save_the_recording_found()
    {
        // A player at level 4 with money: the recording carries the save, the replay starts there too.
        var recorded = runs.NewFolder();
        Directory.CreateDirectory(recorded);
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = recorded, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(1234, 4)));
        var file = runs.NewFile("level4.replay");
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", recorded, "--record", file,
            "--replay-check", "30", "--seed", "1234");
        Assert.True(code == 0, err);
        Assert.Contains(("level-completed", 4), ReplayRuns.Reports(recorded));
        var header = ReplayFile.Read(file).Header;
        Assert.Equal(1234, header.Seed);
        Assert.Equal(["save2.dat"], header.Files.Select(f => f.Name));

        var replayed = runs.NewFolder();
        (code, _, err) = runs.Run("--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Equal(File.ReadAllBytes(Path.Combine(recorded, "save2.dat")), File.ReadAllBytes(Path.Combine(replayed, "save2.dat")));
        Assert.Equal(ReplayRuns.Reports(recorded), ReplayRuns.Reports(replayed));
    }

    [Fact]
    public void One_changed_pointer_position_is_reported_at_the_first_frame_that_differs()
    {
        var file = runs.NewFile("one.replay");
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", runs.NewFolder(),
            "--record", file, "--replay-check", "1");
        Assert.True(code == 0, err);
        var replay = ReplayFile.Read(file);

        // Early in the run, mid-drag: the finger jumps 120 pixels towards the middle for one frame.
        int changed = Enumerable.Range(200, replay.Frames.Count - 200)
            .First(i => replay.Frames[i].PointerHeld && replay.Frames[i - 1].PointerHeld && replay.Frames[i + 1].PointerHeld);
        var frames = replay.Frames.ToArray();
        var f = frames[changed];
        float towardsMiddle = f.Pointer.X < f.ScreenWidth / 2f ? 120f : -120f;
        frames[changed] = f with { Pointer = f.Pointer with { X = f.Pointer.X + towardsMiddle } };
        var edited = new Replay { Header = replay.Header, Frames = frames, Digests = replay.Digests };
        var editedFile = runs.NewFile("edited.replay");
        using (var stream = File.Create(editedFile)) ReplayFile.Write(stream, edited);

        // Where the two runs part, found by stepping both side by side.
        int firstDifference = FirstDifferingFrame(replay, edited);
        Assert.True(firstDifference > changed, $"the runs part at frame {firstDifference}, before the change at {changed}");

        (code, var output, err) = runs.Run("--headless", "--replay", editedFile, "--replay-check", "1", "--data-dir", runs.NewFolder());
        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith($"volley-road: the replay differs from its recording at frame {firstDifference}, ", line);
        Assert.Matches("(player|bodies) differs: recorded -?\\d+, replayed -?\\d+$", line);

        // The untouched file still replays clean.
        (code, _, err) = runs.Run("--headless", "--replay", file, "--replay-check", "1", "--data-dir", runs.NewFolder());
        Assert.True(code == 0, err);
    }

    [Fact]
    public void The_seed_in_the_header_is_the_one_the_replay_draws_from()
    {
        // What the run draws from the shared generator follows the seed: another seed plays another run.
        // Played up to the first level with enemies, whose dollars fly off at random.
        var file = runs.NewFile("seeded.replay");
        string levels = ((int)Content.Layouts.Teaches.Enemies + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", levels, "--seed", "5", "--data-dir", runs.NewFolder(),
            "--record", file, "--replay-check", "30");
        Assert.True(code == 0, err);
        var replay = ReplayFile.Read(file);
        var header = replay.Header;
        var reseeded = runs.NewFile("reseeded.replay");
        using (var stream = File.Create(reseeded))
            ReplayFile.Write(stream, new Replay
            {
                Header = new ReplayHeader
                {
                    GameVersion = header.GameVersion, Seed = header.Seed + 1, FixedStep = header.FixedStep, ScreenWidth = header.ScreenWidth,
                    ScreenHeight = header.ScreenHeight, Dpi = header.Dpi, DigestInterval = header.DigestInterval, Files = header.Files,
                },
                Frames = replay.Frames,
                Digests = replay.Digests,
            });

        (code, _, err) = runs.Run("--headless", "--replay", reseeded, "--data-dir", runs.NewFolder());

        Assert.Equal(1, code);
        Assert.Contains("the replay differs from its recording at frame ", err);
    }

    /// <summary>Steps both replays in lockstep on two runtimes and returns the first frame their digests disagree.</summary>
    static int FirstDifferingFrame(Replay a, Replay b)
    {
        var dirs = new[] { Directory.CreateTempSubdirectory("vr-lockstep-").FullName, Directory.CreateTempSubdirectory("vr-lockstep-").FullName };
        try
        {
            var runs = new[] { a, b }.Select((replay, i) =>
            {
                ReplayFile.SeedDataFolder(new Engine.Storage.DataFolder(dirs[i]), replay.Header);
                var runtime = new Runtime(new RuntimeOptions { DataDir = dirs[i], Seed = replay.Header.Seed, FileLog = false });
                var assets = GameContent.Install(runtime);
                var player = new ReplayPlayer(runtime, replay);
                var host = new HeadlessHost(runtime, player);
                player.Prime();
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                return (host, digest: GameDigest.Create(runtime, assets));
            }).ToArray();
            try
            {
                for (int frame = 1; frame <= a.Frames.Count; frame++)
                {
                    foreach (var run in runs) run.host.Frame();
                    if (!runs[0].digest.Take().SequenceEqual(runs[1].digest.Take().ToArray())) return frame;
                }
                return -1;
            }
            finally
            {
                foreach (var run in runs) run.host.Dispose();
            }
        }
        finally
        {
            foreach (var dir in dirs) Directory.Delete(dir, true);
        }
    }
}

public class BadReplayFileTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    /// <summary>A short real recording, made once, to damage in different ways.</summary>
    byte[] Recording()
    {
        var file = runs.NewFile("short.replay");
        var (code, _, err) = runs.Run("--headless", "--frames", "200", "--data-dir", runs.NewFolder(), "--record", file);
        Assert.True(code == 0, err);
        return File.ReadAllBytes(file);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "garbage", "is not a replay file" },
        { "empty", "is not a replay file" },
        { "format version 9", "is a replay of format version 9; this game reads versions 1 to 2" },
        { "another game version", "was recorded by volley-road 0.0.1-old; this is volley-road " },
        { "cut inside the header", "is cut short or damaged inside its header" },
        { "a data file that climbs out", "is damaged: it carries a data file named '../escape'" },
        { "an unknown record", "is damaged at byte " },
        { "missing", "cannot read replay " },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bad_replay_file_gets_one_line_and_exit_1(string damage, string message)
    {
        var good = Recording();
        var replay = ReplayFile.Read(good, "good");
        byte[] bytes = damage switch
        {
            "garbage" => System.Text.Encoding.UTF8.GetBytes("this is a shopping list, not a replay\n"),
            "empty" => [],
            "format version 9" => [.. good[..4], 9, 0, .. good[6..]],
            "another game version" => Rewritten(replay, new ReplayHeader
            {
                GameVersion = "0.0.1-old", Seed = replay.Header.Seed, ScreenWidth = 540, ScreenHeight = 960, Dpi = 160,
            }),
            "cut inside the header" => good[..12],
            "a data file that climbs out" => Rewritten(replay, new ReplayHeader
            {
                GameVersion = AppMain.Version, ScreenWidth = 540, ScreenHeight = 960, Dpi = 160,
                Files = [new ReplayDataFile("../escape", [1, 2, 3])],
            }),
            "an unknown record" => [.. good[..^5], (byte)'Z', .. good[^4..]],
            _ => [],
        };
        var file = runs.NewFile("bad.replay");
        if (damage != "missing") File.WriteAllBytes(file, bytes);
        var dataDir = runs.NewFolder();

        var (code, output, err) = runs.Run("--headless", "--replay", file, "--data-dir", dataDir);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("volley-road: ", line);
        Assert.Contains(message, line);
        Assert.False(File.Exists(Path.Combine(dataDir, "..", "escape")), "a replay wrote outside its data folder");
        Assert.False(File.Exists(Path.Combine(dataDir, "analytics.jsonl")), "a bad replay was played");
    }

    static byte[] Rewritten(Replay replay, ReplayHeader header)
    {
        using var stream = new MemoryStream();
        ReplayFile.Write(stream, new Replay { Header = header, Frames = replay.Frames, Digests = replay.Digests });
        return stream.ToArray();
    }

    [Fact]
    public void A_cut_short_replay_plays_its_whole_frames_and_says_so()
    {
        var good = Recording();
        int frames = ReplayFile.Read(good, "good").Frames.Count;
        // Cut off the end mark and the last frame's last byte: the frame before it is the last whole one.
        var file = runs.NewFile("cut.replay");
        File.WriteAllBytes(file, good[..^6]);

        var (code, output, err) = runs.Run("--headless", "--replay", file, "--data-dir", runs.NewFolder());

        Assert.Equal(1, code);
        Assert.Contains($"replayed {frames - 1} frames of {file}", output);
        Assert.Equal(
            [$"volley-road: {file} is cut short; replaying its {frames - 1} whole frames",
             $"volley-road: {file} is cut short: it ended after frame {frames - 1}"],
            err.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void A_replay_refuses_a_data_folder_that_holds_saves()
    {
        var file = runs.NewFile("ok.replay");
        File.WriteAllBytes(file, Recording());
        var used = runs.NewFolder();
        Directory.CreateDirectory(used);
        File.WriteAllBytes(Path.Combine(used, "save2.dat"), [42]);

        var (code, _, err) = runs.Run("--headless", "--replay", file, "--data-dir", used);

        Assert.Equal(1, code);
        Assert.Equal($"volley-road: a replay starts from a fresh data folder, and {Path.GetFullPath(used)} is not empty", err.TrimEnd());
        Assert.Equal([42], File.ReadAllBytes(Path.Combine(used, "save2.dat")));
    }
}
