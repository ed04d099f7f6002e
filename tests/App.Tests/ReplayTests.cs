/*
 * Records headless runs of the game, replays them, and checks that the replay leaves the same
 * saves, analytics and digests, or that an unusable file or folder is refused. ReplayRuns is the
 * class fixture: it hands out numbered paths under one temporary root, calls AppMain.Run
 * in-process with captured writers, and reads back what a run left in its data folder. A typical
 * test seeds a save, records with --record, replays the file into a second folder and compares the
 * two. Order matters: the seeding Runtime is disposed before the app opens the same folder, and a
 * replay needs a folder with no saves in it.
 */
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
    /// <summary>
    /// Folders and files share this counter, so no two paths handed out by one fixture can collide.
    /// It takes no lock, because xUnit runs the tests of one class one after another.
    /// </summary>
    int _next;

    /// <summary>
    /// Just builds the path and creates nothing: a test that seeds a save first has to create the
    /// directory itself, while a replay can be given the bare path as a fresh folder.
    /// </summary>
    public string NewFolder() => Path.Combine(_root, $"run{++_next}");
    /// <summary>
    /// The number goes in front, so the extension survives and the same name can be asked for
    /// twice: "bad.replay" may become "3-bad.replay" and later "6-bad.replay".
    /// </summary>
    public string NewFile(string name) => Path.Combine(_root, $"{++_next}-{name}");

    public (int Code, string Out, string Err) Run(params string[] args) => RunOn(null, args);

    /// <summary>Runs the app on the shipped files in <paramref name="assetsDir"/> (null: the build's own).</summary>
    public (int Code, string Out, string Err) RunOn(string? assetsDir, params string[] args)
    {
        // New writers for each call, so a test can compare the whole of stdout and stderr with
        // what this one run should print.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr, assetsDir);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        // Cleanup is best effort for IO errors: a file still held open must not turn a passed test
        // into a failed one.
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
                // Parsed and written out again rather than cut as text, so the comparison does not
                // depend on where in the line the time stamp stands. The other properties keep
                // their order, which lets two lines be compared as strings.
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
        // The save has to be on disk and the runtime disposed before the app starts on this
        // folder. The arguments are the money and the zero-based level.
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = recorded, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(5000, 0)));
        var file = runs.NewFile("three.replay");
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", recorded,
            "--record", file, "--replay-check", "60");
        Assert.True(code == 0, err);

        var replay = ReplayFile.Read(file);
        // A file that lost its end can still be read and played up to its last whole frame, so
        // completeness is checked on its own.
        Assert.False(replay.Truncated);
        // A digest every 60 frames from frame 0 (each taken before that frame's input), and one after the last frame.
        int expectedDigests = (replay.Frames.Count - 1) / 60 + 1 + 1;
        // With 121 frames the division gives 120 / 60 = 2, so digests at 0, 60 and 120 plus the
        // closing one make 4. With 120 frames it gives 119 / 60 = 1, so 0, 60 and the closing one
        // make 3.
        Assert.Equal(expectedDigests, replay.Digests.Count);
        var last = replay.Digests[^1];
        // The closing digest is numbered one past the last frame's index, because it describes the
        // state after that frame has been played.
        Assert.Equal(replay.Frames.Count, last.Frame);
        // Levels count from zero: starting at 0 and winning levels 0, 1 and 2 leaves the player at
        // 3.
        Assert.Equal(3, last.Parts.Single(p => p.Name == "level").Value);

        var replayed = runs.NewFolder();
        (code, var output, err) = runs.Run("--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"replayed {replay.Frames.Count} frames of {file}; {expectedDigests} digests matched", output);

        Assert.Equal(File.ReadAllBytes(Path.Combine(recorded, "save2.dat")), File.ReadAllBytes(Path.Combine(replayed, "save2.dat")));
        var reports = ReplayRuns.Reports(recorded);
        // The third level is number 2 in the reports. Finding it here also keeps the comparison
        // below from passing on two empty lists.
        Assert.Contains(("level-completed", 2), reports);
        Assert.Equal(reports, ReplayRuns.Reports(replayed));
        // Reports looks at kind and level alone; this compares every other property too, leaving
        // out just the time.
        Assert.Equal(ReplayRuns.ReportLines(recorded), ReplayRuns.ReportLines(replayed));
        var files = ReplayRuns.SaveFiles(recorded);
        // Without an upgrade file the last comparison would say nothing about purchases, so the
        // test insists that the autopilot bought something.
        Assert.True(files.Any(f => f.Name is not ("save2.dat" or "prefs.json" or "era")),
            "no upgrade level was saved: " + string.Join(", ", files.Select(f => f.Name)));
        Assert.Equal(files, ReplayRuns.SaveFiles(replayed));
    }

    [Fact]
    public async Task A_run_recorded_by_one_process_replays_in_another_frame_for_frame()
    {
        // Each process hashes with its own seed: a run must not depend on the order a hash set keeps.
        var recorded = runs.NewFolder();
        var file = runs.NewFile("other-process.replay");
        // The app's own assembly, taken from the test's output folder and started through the
        // dotnet host, which gives the recording a process of its own.
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", recorded, "--record", file, "--replay-check", "1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Stderr is being read before stdout is awaited. If one pipe were left undrained, the
            // child could fill it and block, and the wait for its exit would never end.
            var stderr = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, await stderr);
        }

        var replayed = runs.NewFolder();
        // The replay runs inside the test process, whose string hash seed differs from the
        // child's. Since the recording holds a digest for every frame, exit code 0 means that no
        // frame drifted, not just that the end result agrees.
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
        // Both values differ from a new player's, so a replay that ignored the recorded save would
        // start on the wrong level and end with another save.
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = recorded, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(1234, 4)));
        var file = runs.NewFile("level4.replay");
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", recorded, "--record", file,
            "--replay-check", "30", "--seed", "1234");
        Assert.True(code == 0, err);
        // Shows that the recorded run really began at the seeded level and not at level 0.
        Assert.Contains(("level-completed", 4), ReplayRuns.Reports(recorded));
        var header = ReplayFile.Read(file).Header;
        Assert.Equal(1234, header.Seed);
        // The header carries what the folder held when the recording began, which is the seeded
        // save alone; files written during the run do not belong in it.
        Assert.Equal(["save2.dat"], header.Files.Select(f => f.Name));

        // The folder starts out without a save and no --seed is passed, so both the starting save
        // and the seed have to come from the replay file.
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
        // A digest for every frame, so that a difference can be pinned to the exact frame; with an
        // interval of 60 it would surface up to 59 frames late.
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", runs.NewFolder(),
            "--record", file, "--replay-check", "1");
        Assert.True(code == 0, err);
        var replay = ReplayFile.Read(file);

        // Early in the run, mid-drag: the finger jumps 120 pixels towards the middle for one frame.
        int changed = Enumerable.Range(200, replay.Frames.Count - 200)
            .First(i => replay.Frames[i].PointerHeld && replay.Frames[i - 1].PointerHeld && replay.Frames[i + 1].PointerHeld);
        // An array copy, so the change stays out of replay.Frames, which the lockstep comparison
        // below still needs as it was recorded.
        var frames = replay.Frames.ToArray();
        var f = frames[changed];
        // Moving towards the middle keeps the pointer on the screen. On a screen 540 wide, a
        // finger at 100 goes to 220 and one at 400 goes to 280.
        float towardsMiddle = f.Pointer.X < f.ScreenWidth / 2f ? 120f : -120f;
        frames[changed] = f with { Pointer = f.Pointer with { X = f.Pointer.X + towardsMiddle } };
        // The digests stay those of the unedited run: the file now claims a result that its own
        // input no longer produces.
        var edited = new Replay { Header = replay.Header, Frames = frames, Digests = replay.Digests };
        var editedFile = runs.NewFile("edited.replay");
        // The stream has to be closed before the app opens the file, hence the using around this
        // one statement.
        using (var stream = File.Create(editedFile)) ReplayFile.Write(stream, edited);

        // Where the two runs part, found by stepping both side by side.
        int firstDifference = FirstDifferingFrame(replay, edited);
        // A digest is taken before its frame's input, so input changed at index 250 can show at
        // 251 at the earliest. The check also rejects -1, the answer when the runs never part.
        Assert.True(firstDifference > changed, $"the runs part at frame {firstDifference}, before the change at {changed}");

        (code, var output, err) = runs.Run("--headless", "--replay", editedFile, "--replay-check", "1", "--data-dir", runs.NewFolder());
        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        // The app has to name the same frame that the lockstep run found independently, not merely
        // some later one.
        Assert.StartsWith($"volley-road: the replay differs from its recording at frame {firstDifference}, ", line);
        // A moved pointer acts on the runner first, so the first part to differ is expected to be
        // the player or the bodies, reported with both values.
        Assert.Matches("(player|bodies) differs: recorded -?\\d+, replayed -?\\d+$", line);

        // The untouched file still replays clean.
        (code, _, err) = runs.Run("--headless", "--replay", file, "--replay-check", "1", "--data-dir", runs.NewFolder());
        // The control: the same options on the unedited recording succeed, so the failure above
        // comes from the one changed frame.
        Assert.True(code == 0, err);
    }

    [Fact]
    public void The_seed_in_the_header_is_the_one_the_replay_draws_from()
    {
        // What the run draws from the shared generator follows the seed: another seed plays another run.
        // Played up to the first level with enemies, whose dollars fly off at random.
        var file = runs.NewFile("seeded.replay");
        // The enum value serves as a zero-based level, so one more is the number of levels to play
        // for that level to be included: a value of 6 would need 7 levels.
        string levels = ((int)Content.Layouts.Teaches.Enemies + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, _, err) = runs.Run("--headless", "--autoplay", "--levels", levels, "--seed", "5", "--data-dir", runs.NewFolder(),
            "--record", file, "--replay-check", "30");
        Assert.True(code == 0, err);
        var replay = ReplayFile.Read(file);
        var header = replay.Header;
        var reseeded = runs.NewFile("reseeded.replay");
        // Frames and digests remain those of seed 5 while the header says 6. Input alone therefore
        // cannot reproduce the digests; a replay that draws from the header's seed has to drift
        // away from them.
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
        // The frame number is left open, since it depends on when the first random draw changes
        // something that the digest covers.
        Assert.Contains("the replay differs from its recording at frame ", err);
    }

    /// <summary>Steps both replays in lockstep on two runtimes and returns the first frame their digests disagree.</summary>
    static int FirstDifferingFrame(Replay a, Replay b)
    {
        // One folder for each runtime, so that neither run reads or overwrites the other's saves.
        var dirs = new[] { Directory.CreateTempSubdirectory("vr-lockstep-").FullName, Directory.CreateTempSubdirectory("vr-lockstep-").FullName };
        try
        {
            // ToArray at the end runs this setup once for each replay. Left lazy, every loop over
            // the runs would build new runtimes on the same folders.
            var runs = new[] { a, b }.Select((replay, i) =>
            {
                // The recorded files have to be in the folder before the runtime is opened on it,
                // as they were when the recording started.
                ReplayFile.SeedDataFolder(new Engine.Storage.DataFolder(dirs[i]), replay.Header);
                var runtime = new Runtime(new RuntimeOptions { DataDir = dirs[i], Seed = replay.Header.Seed, FileLog = false });
                var assets = GameContent.Install(runtime);
                var player = new ReplayPlayer(runtime, replay);
                var host = new HeadlessHost(runtime, player);
                // The player is primed once the host exists and before the boot scene loads, so
                // the scene starts with the replay already in place.
                player.Prime();
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                return (host, digest: GameDigest.Create(runtime, assets));
            }).ToArray();
            try
            {
                // Counting starts at 1 because the digest is taken after the step: after n steps
                // the state is the one before the input at index n, which matches how the
                // recording numbers its digests.
                for (int frame = 1; frame <= a.Frames.Count; frame++)
                {
                    foreach (var run in runs) run.host.Frame();
                    if (!runs[0].digest.Take().SequenceEqual(runs[1].digest.Take().ToArray())) return frame;
                }
                // No difference in the whole run. The caller treats this as a failure, because it
                // expects a frame later than the change.
                return -1;
            }
            finally
            {
                // The hosts go first and the folders after them, so no runtime is still using a
                // folder when it is deleted.
                foreach (var run in runs) run.host.Dispose();
            }
        }
        finally
        {
            foreach (var dir in dirs) Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Replay files that are damaged, foreign or incomplete, and a folder that is not fresh. A file
/// whose header or records cannot be used is refused before play; one that merely lost its end is
/// played as far as it goes.
/// </summary>
public class BadReplayFileTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    /// <summary>A short real recording, made once, to damage in different ways.</summary>
    byte[] Recording()
    {
        // Each call records again into a new file and folder, so the bytes returned belong to the
        // calling test alone.
        var file = runs.NewFile("short.replay");
        var (code, _, err) = runs.Run("--headless", "--frames", "200", "--data-dir", runs.NewFolder(), "--record", file);
        Assert.True(code == 0, err);
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test below, the second is a piece of the
    /// expected error line. A name without an arm gets empty bytes, so the two lists have to be
    /// kept in step.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "garbage", "is not a replay file" },
        { "empty", "is not a replay file" },
        { "format version 9", "is a replay of format version 9; this game reads versions 1 to 4" },
        { "another game version", "was recorded by volley-road 0.0.1-old; this is volley-road " },
        { "cut inside the header", "is cut short or damaged inside its header" },
        { "a data file that climbs out", "is damaged: it carries a data file named '../escape'" },
        { "an unknown record", "is damaged at byte " },
        { "missing", "cannot read replay " },
        { "a fixed step of 1e-8 s", "is damaged: its header gives a fixed step of 1E-08 s, outside 0.001 to 0.1 s" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bad_replay_file_gets_one_line_and_exit_1(string damage, string message)
    {
        var good = Recording();
        var replay = ReplayFile.Read(good, "good");
        // Some cases patch raw bytes, so they depend on the file layout. The format version is the
        // two bytes at offset 4, low byte first, hence 9, 0. The unknown record puts 'Z' over the
        // fifth byte from the end, where the five-byte end mark begins. The other cases write a
        // valid file around a bad header.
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
            "a fixed step of 1e-8 s" => Rewritten(replay, new ReplayHeader
            {
                GameVersion = AppMain.Version, FixedStep = 1e-8f, ScreenWidth = 540, ScreenHeight = 960, Dpi = 160,
            }),
            _ => [],
        };
        var file = runs.NewFile("bad.replay");
        // For "missing" the path is passed on without a file behind it.
        if (damage != "missing") File.WriteAllBytes(file, bytes);
        var dataDir = runs.NewFolder();

        var (code, output, err) = runs.Run("--headless", "--replay", file, "--data-dir", dataDir);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("volley-road: ", line);
        Assert.Contains(message, line);
        // Joined to the data folder, '../escape' would land in the fixture's root, next to the
        // folder, so that is where a stray file would show up.
        Assert.False(File.Exists(Path.Combine(dataDir, "..", "escape")), "a replay wrote outside its data folder");
        // Starting the game leaves an analytics file, so its absence shows that the refusal came
        // before any play.
        Assert.False(File.Exists(Path.Combine(dataDir, "analytics.jsonl")), "a bad replay was played");
    }

    /// <summary>
    /// Puts another header in front of the same frames and digests, so that the header is the one
    /// thing that can cause the refusal.
    /// </summary>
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
        // Six bytes are the five of the end mark plus one of the last frame. A recording of 200
        // frames thus keeps 199 whole ones, and the partial frame must be dropped, not guessed at.
        File.WriteAllBytes(file, good[..^6]);

        var (code, output, err) = runs.Run("--headless", "--replay", file, "--data-dir", runs.NewFolder());

        // The whole frames are played, yet the exit code is 1, so a script cannot mistake a
        // partial replay for a full one.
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
        // One byte is enough, and it need not be a valid save: it is the presence of a file that
        // makes the folder unfit. The last assertion checks that the byte is still there.
        File.WriteAllBytes(Path.Combine(used, "save2.dat"), [42]);

        var (code, _, err) = runs.Run("--headless", "--replay", file, "--data-dir", used);

        Assert.Equal(1, code);
        Assert.Equal($"volley-road: a replay starts from a fresh data folder, and {Path.GetFullPath(used)} is not empty", err.TrimEnd());
        Assert.Equal([42], File.ReadAllBytes(Path.Combine(used, "save2.dat")));
    }
}

public class ReplayFolderTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    /// <summary>A short recording of a player with a save, so a replay of it has a file to seed its folder with.</summary>
    string RecordingWithASave(params string[] extra)
    {
        var recorded = runs.NewFolder();
        Directory.CreateDirectory(recorded);
        // Money 300 and level 2: the point is that a save exists, so the recording's header has a
        // file to write into a replay's folder.
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = recorded, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(300, 2)));
        var file = runs.NewFile("with-a-save.replay");
        var (code, _, err) = runs.Run(["--headless", "--frames", "120", "--data-dir", recorded, "--record", file, .. extra]);
        Assert.True(code == 0, err);
        return file;
    }

    [Fact]
    public void A_replay_turned_away_by_the_folder_lock_writes_nothing_into_the_folder()
    {
        var file = RecordingWithASave();
        var shared = runs.NewFolder();
        // The other replay, started a moment earlier on the same empty folder, holds it.
        using (var first = Engine.Storage.FolderLock.TryTake(shared, out _))
        {
            // TryTake gives null when the lock is not obtained; without it the run below would be
            // free to start and the test would prove nothing.
            Assert.NotNull(first);
            var (code, _, err) = runs.Run("--headless", "--replay", file, "--data-dir", shared);

            Assert.Equal(1, code);
            Assert.Contains("is in use by process", Assert.Single(err.TrimEnd().Split('\n')));
            // The replay must take the lock before it seeds the folder. In the other order
            // save2.dat would be listed here beside the two lock files.
            Assert.Equal([Engine.Storage.FolderLock.LockFileName, Engine.Storage.FolderLock.OwnerFileName],
                Directory.GetFileSystemEntries(shared).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }

        // Once it is free, the folder holding only the lock's files counts as fresh.
        var (again, _, againErr) = runs.Run("--headless", "--replay", file, "--data-dir", shared);
        Assert.True(again == 0, againErr);
        // The save can only have come from the replay's header or its run, so the folder was
        // really used this time.
        Assert.True(File.Exists(Path.Combine(shared, "save2.dat")));
    }

    [Fact]
    public async Task A_replay_without_a_data_folder_removes_its_temporary_one_when_it_ends()
    {
        var file = RecordingWithASave();
        var temp = runs.NewFolder();
        Directory.CreateDirectory(temp);
        // .NET on Unix takes its temporary path from TMPDIR. Pointing the child at an empty folder
        // keeps other processes' leftovers out of the search below.
        var environment = new Dictionary<string, string> { ["TMPDIR"] = temp };

        // Stops after 30 of the 120 recorded frames, so the cleanup is checked for a replay that
        // ends before its recording does.
        using var game = new GameProcess(GameProcess.BinDir, environment, "--headless", "--replay", file, "--frames", "30");
        var (code, output, err) = await game.Exit();

        Assert.True(code == 0, err);
        Assert.Contains($"replayed 30 frames of {file}", output);
        Assert.Empty(Directory.GetDirectories(temp, "volley-road-replay-*"));
    }

    [Fact]
    public void A_replay_made_on_other_level_files_is_refused_and_one_without_their_digest_still_plays()
    {
        var file = RecordingWithASave();
        var header = ReplayFile.Read(file).Header;
        // The recording has to carry a digest, here 64 lowercase hex digits, or the refusal below
        // would have nothing to compare.
        Assert.Matches("^[0-9a-f]{64}$", header.LevelDigest);

        // The same game with one level file edited by a byte.
        var assets = runs.NewFolder();
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // A newline after the closing brace leaves the JSON's meaning as it was, but the digest
        // covers the file closely enough to notice. It also means that the levels still play the
        // same, which the second half of the test relies on.
        File.AppendAllText(Path.Combine(assets, "Levels", "level2.json"), "\n");

        var (code, output, err) = runs.RunOn(assets, "--headless", "--replay", file, "--data-dir", runs.NewFolder());
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"volley-road: {file} was recorded on other level files than this game's; it would not play the same run", err.TrimEnd());

        // A file of the older format has no digest: it is played on trust.
        var replay = ReplayFile.Read(file);
        var old = runs.NewFile("format1.replay");
        // Written as format version 1 and without a LevelDigest; the rest of the run is the same,
        // so the missing digest is what lets it through on the edited assets.
        using (var stream = File.Create(old))
            ReplayFile.Write(stream, new Replay
            {
                Header = new ReplayHeader
                {
                    FormatVersion = 1, GameVersion = header.GameVersion, Seed = header.Seed, FixedStep = header.FixedStep,
                    ScreenWidth = header.ScreenWidth, ScreenHeight = header.ScreenHeight, Dpi = header.Dpi, Files = header.Files,
                },
                Frames = replay.Frames,
                Digests = replay.Digests,
            });
        (code, output, err) = runs.RunOn(assets, "--headless", "--replay", old, "--data-dir", runs.NewFolder());
        Assert.True(code == 0, err);
        Assert.Contains($"replayed {replay.Frames.Count} frames of {old}", output);
    }

    /// <summary>
    /// Copies the whole tree, so that the test can edit a level file without touching the assets
    /// the other tests play on. File.Copy refuses to overwrite, so the target has to be new.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

public class RecordPathTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    [Theory]
    [InlineData("the save itself")]
    [InlineData("a file in a folder of it")]
    [InlineData("a link to the save")]
    [InlineData("the save through a linked folder")]
    public void A_recording_inside_the_data_folder_is_refused_and_the_save_stays_whole(string where)
    {
        var data = runs.NewFolder();
        Directory.CreateDirectory(data);
        using (var seeding = new Runtime(new RuntimeOptions { DataDir = data, FileLog = false }))
            Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(4321, 5)));
        var save = Path.Combine(data, "save2.dat");
        var before = File.ReadAllBytes(save);
        // The two link cases give a path that looks to be outside the data folder, since FullName
        // is the link's own path and not its target's. Comparing path text would miss them; the
        // links have to be resolved. The last arm serves the linked folder.
        string record = where switch
        {
            "the save itself" => save,
            "a file in a folder of it" => Path.Combine(data, "replays", "run.replay"),
            "a link to the save" => File.CreateSymbolicLink(runs.NewFile("link.replay"), save).FullName,
            _ => Path.Combine(Directory.CreateSymbolicLink(runs.NewFile("linked-data"), data).FullName, "save2.dat"),
        };

        var (code, output, err) = runs.Run("--headless", "--frames", "30", "--data-dir", data, "--record", record);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The message repeats the path as it was given, not the resolved one, so users recognise
        // what they typed.
        Assert.StartsWith($"volley-road: --record {record} is inside the data folder {data}; ", Assert.Single(err.TrimEnd().Split('\n')));
        // Opening the recording for writing would already empty the save, so the refusal has to
        // come before the file is opened.
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_recording_onto_a_folder_is_one_plain_line()
    {
        var (code, _, err) = runs.Run("--headless", "--frames", "30", "--data-dir", runs.NewFolder(), "--record", "/");
        Assert.Equal(1, code);
        Assert.Equal("volley-road: cannot write the recording /: it is a folder; give a file name", err.TrimEnd());
    }

    [Fact]
    public void A_recording_onto_a_full_disk_stops_with_one_line_and_the_run_plays_on()
    {
        var data = runs.NewFolder();
        // /dev/full is a Linux device that opens normally and fails each write with "No space left
        // on device", so the error arrives while the run is already under way.
        var (code, output, err) = runs.Run("--headless", "--frames", "60", "--data-dir", data, "--record", "/dev/full");

        // The run played whole, but the recording asked for is not there: not a success.
        Assert.Equal(1, code);
        // Nothing goes to stderr here; the failure is reported in the log, which is why the log is
        // read next.
        Assert.Equal("", err);
        var log = File.ReadAllLines(Path.Combine(data, "logs", AppMain.LogFileName));
        // Exactly one such line: after the first failed write the recorder has to give up, not
        // complain again for each of the remaining frames.
        Assert.Single(log, line => line.Contains("Could not write the recording /dev/full (No space left on device"));
        Assert.Contains(log, line => line.EndsWith("Stopped after 60 frames"));
        Assert.DoesNotContain(log, line => line.Contains("Crashed"));
    }
}
