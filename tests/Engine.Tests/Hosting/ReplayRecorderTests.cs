/*
 * Records headless runs with ReplayRecorder, reads the bytes back through ReplayFile or
 * ReplayReader, and plays them with ReplayPlayer to check that input, frame times and crashes come
 * out the same. Recorder and player both serve as a HeadlessHost's input source: the recorder
 * wraps a ScriptedInput and keeps what it passes on, and the player takes that place in a second
 * TestHost. The later classes also write files straight from frames, to try header limits, older
 * format versions and damage. A recording file reads as truncated until its recorder is disposed,
 * while KeptBytes gives a whole replay from a recorder still running.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;
using Engine.Input;

namespace Engine.Tests.Hosting;

/// <summary>
/// The frame numbers expected here are worked out from the scripts: a tap takes two frames and a
/// key press one. A change to ScriptedInput's timing therefore shifts the 18, 27 and 28 below.
/// </summary>
public class ReplayRecorderTests
{
    static ReplayHeader Start(int seed = 7) => new() { GameVersion = "test", Seed = seed };

    /// <summary>A bug that only a certain input sets off: a press on the right half of the screen.</summary>
    sealed class BreaksOnRightPress : Component
    {
        protected internal override void Update()
        {
            var input = GameObject.Runtime.Input;
            // Tests the press, not the hold, so the throw falls in the one frame where the pointer
            // goes down; the crash test counts on that frame number.
            if (input.PointerPressed && input.PointerPosition.X > input.ScreenWidth / 2f)
                throw new InvalidOperationException("pressed where it breaks");
        }
    }

    [Fact]
    public void Every_frame_replays_with_its_input_and_frame_time_through_resizes_focus_keys_and_taps()
    {
        using var recording = new TestHost();
        var script = new ScriptedInput();
        script.Idle(2).Tap(new Vector2(100, 200)).Drag(new Vector2(100, 300), new Vector2(400, 310), 5).Release()
            .Press(Key.Space).Idle(3).Hold(new Vector2(10, 20), 4).Release();
        // Runs three frames past the script's end, so the idle frames after the last release are
        // compared too.
        int frameCount = script.Pending + 3;
        var recorder = new ReplayRecorder(recording.Runtime, script, Start());
        var host = new HeadlessHost(recording.Runtime, recorder);
        var seen = new List<ReplayFrame>();
        for (int i = 0; i < frameCount; i++)
        {
            // A window dragged to another size halfway, and an uneven clock.
            if (i == 9) { script.Width = 800; script.Height = 600; script.Dpi = 96; }
            // And the window loses the focus for a while.
            script.Focused = i is < 14 or > 17;
            host.FrameTime = 1f / 60f + (i % 4) * 0.003f;
            host.Frame();
            // Taken from the runtime after the frame has run, not from the script, so both lists
            // hold what the game itself was given.
            seen.Add(ReplayFrame.Capture(recording.Runtime.Input, recording.Runtime.Time.UnscaledDeltaTime));
        }

        var replay = ReplayFile.Read(recorder.KeptBytes(), "kept");
        Assert.False(replay.Truncated);
        Assert.Equal(frameCount, replay.Frames.Count);
        Assert.Equal(7, replay.Header.Seed);

        // This host has another seed and is told no frame time, size or focus, so a list equal to
        // the first one must have come out of the replay.
        using var replaying = new TestHost(seed: 99);
        var player = new ReplayPlayer(replaying.Runtime, replay);
        var replayHost = new HeadlessHost(replaying.Runtime, player);
        var again = new List<ReplayFrame>();
        for (int i = 0; i < frameCount; i++)
        {
            replayHost.Frame();
            again.Add(ReplayFrame.Capture(replaying.Runtime.Input, replaying.Runtime.Time.UnscaledDeltaTime));
        }
        Assert.Equal(seen, again);
        Assert.Contains(again, f => f.ScreenWidth == 800);
        // The focus was away for i = 14, 15, 16 and 17.
        Assert.Equal(4, again.Count(f => !f.WindowFocused));
        // KeysHeld has a bit for each key's number. The 1UL matters: shifting an int would use
        // just the low five bits of that number and test the wrong key from 32 up.
        Assert.Contains(again, f => (f.KeysHeld & (1UL << (int)Key.Space)) != 0);
        // The starts of the tap, the drag and the hold; frames that merely hold the pointer down
        // do not count.
        Assert.Equal(3, again.Count(f => f.PointerPressed));
        Assert.True(player.Finished);
    }

    [Fact]
    public void F9_saves_the_run_so_far_under_replays_and_the_log_says_where()
    {
        using var t = new TestHost();
        // F9 falls in frame 10 + 2 + 5 + 1 = 18. The other seven of the 25 frames stepped come
        // after the save and must not be in it.
        var script = new ScriptedInput().Idle(10).Tap(new Vector2(50, 50)).Idle(5).Press(Key.F9).Idle(5);
        var recorder = new ReplayRecorder(t.Runtime, script, Start());
        var host = new HeadlessHost(t.Runtime, recorder);
        host.Step(25);

        var saved = Assert.Single(Directory.GetFiles(Path.Combine(t.DataDir, "replays")));
        Assert.EndsWith(".replay", saved);
        Assert.Contains(t.Log.Texts(), line => line == $"Saved a replay of this run (18 frames) to {saved}");
        // Up to and with the frame F9 was pressed in, and whole.
        var replay = ReplayFile.Read(saved);
        Assert.False(replay.Truncated);
        Assert.Equal(18, replay.Frames.Count);
        Assert.Equal(1, replay.Frames.Count(f => f.PointerPressed));
    }

    [Fact]
    public void A_crash_saves_the_run_that_led_to_it_and_replaying_that_crashes_the_same_way()
    {
        using var t = new TestHost();
        t.Runtime.CreateObject("fragile").AddComponent<BreaksOnRightPress>();
        // The first tap, at x = 100, is on the left half and must pass. The second goes down after
        // 5 + 2 + 20 = 27 frames, so the throw comes in the 28th.
        var script = new ScriptedInput().Idle(5).Tap(new Vector2(100, 100)).Idle(20).Tap(new Vector2(500, 100)).Idle(5);
        var recorder = new ReplayRecorder(t.Runtime, script, Start());
        var host = new HeadlessHost(t.Runtime, recorder);

        // Run saves the replay and logs the crash when a frame throws, then lets the exception
        // through to its caller, which is why it can still be caught here.
        var crash = Assert.Throws<InvalidOperationException>(() => recorder.Run(host, 100));
        Assert.Equal("pressed where it breaks", crash.Message);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(t.DataDir, "replays")));
        Assert.Contains(t.Log.Texts(), line => line.StartsWith("Crashed after 28 frames: InvalidOperationException: pressed where it breaks"));

        var replay = ReplayFile.Read(saved);
        Assert.Equal(28, replay.Frames.Count);
        using var again = new TestHost();
        again.Runtime.CreateObject("fragile").AddComponent<BreaksOnRightPress>();
        var player = new ReplayPlayer(again.Runtime, replay);
        var replayHost = new HeadlessHost(again.Runtime, player);
        // The first 27 frames must pass quietly, which pins the throw to the 28th: a replay one
        // frame short or long fails here.
        replayHost.Step(27);
        Assert.Throws<InvalidOperationException>(() => replayHost.Frame());
    }

    [Fact]
    public void A_full_kept_replay_stops_growing_and_F9_still_saves_a_whole_beginning()
    {
        using var t = new TestHost();
        // The pointer moves all through the drag, so its frames keep costing bytes and the 1000
        // allowed are used up well before F9 in frame 201.
        var script = new ScriptedInput().Drag(Vector2.Zero, new Vector2(500, 500), 200).Press(Key.F9);
        var recorder = new ReplayRecorder(t.Runtime, script, Start()) { KeptLimit = 1000 };
        var host = new HeadlessHost(t.Runtime, recorder);
        host.Step(205);

        Assert.Contains(t.Log.Texts(), line => line.StartsWith("The replay kept in memory is full after "));
        var replay = ReplayFile.Read(Assert.Single(Directory.GetFiles(Path.Combine(t.DataDir, "replays"))));
        Assert.False(replay.Truncated);
        // A loose range, so that record sizes may change a little; its upper end still lies below
        // the 200 frames of the drag, which shows that keeping stopped. Frame 1 below is one step
        // in: 500 / 200 = 2.5.
        Assert.InRange(replay.Frames.Count, 10, 150);
        // What was kept is the run's start, frame for frame.
        Assert.Equal(new Vector2(2.5f, 2.5f), replay.Frames[1].Pointer);
    }

    [Fact]
    public void A_recording_file_keeps_every_whole_frame_when_the_run_dies_without_finishing()
    {
        using var t = new TestHost();
        var path = Path.Combine(t.DataDir, "live.replay");
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        // The drag covers 300 / 30 = 10 units a frame from zero, so the twelfth frame, index 11,
        // has the pointer at 110.
        var recorder = new ReplayRecorder(t.Runtime, new ScriptedInput().Drag(Vector2.Zero, new Vector2(300, 0), 30), Start(), file);
        var host = new HeadlessHost(t.Runtime, recorder);
        host.Step(12);

        // Read while the recorder still holds the file open, as after a kill.
        var replay = ReplayFile.Read(File.ReadAllBytes(path), "live");
        Assert.True(replay.Truncated);
        Assert.Equal(12, replay.Frames.Count);
        Assert.Equal(new Vector2(110, 0), replay.Frames[^1].Pointer);

        // Dispose writes the ending that marks a file as whole; the same path read as truncated
        // just before.
        recorder.Dispose();
        Assert.False(ReplayFile.Read(path).Truncated);
    }
}

public class ReplayDataFileTests
{
    [Fact]
    public async Task The_start_files_are_the_folders_plain_small_files_and_a_pipe_or_link_is_never_read()
    {
        var dir = Directory.CreateTempSubdirectory("vr-capture-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "save2.dat"), [1, 2, 3]);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");
            File.WriteAllBytes(Path.Combine(dir, "empty"), []);
            File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), "{}\n");
            File.WriteAllText(Path.Combine(dir, ".save2.dat.1.tmp"), "half");
            // One byte over 1 MiB, the smallest size that shows the limit being kept.
            File.WriteAllBytes(Path.Combine(dir, "huge"), new byte[(1 << 20) + 1]);
            File.CreateSymbolicLink(Path.Combine(dir, "linked"), Path.Combine(dir, "prefs.json"));
            Directory.CreateDirectory(Path.Combine(dir, "logs"));
            File.WriteAllText(Path.Combine(dir, "logs", "game.log"), "line");
            // Makes a named pipe with the Unix command. It has to exit before the capture, or the
            // folder could be listed without the pipe.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "pipe")))
                await mkfifo.WaitForExitAsync();

            // Opening a pipe that has no writer can block forever. Running the capture on another
            // thread with a time limit turns such a hang into a failed test.
            var files = await Task.Run(() => ReplayFile.CaptureDataFiles(dir, "analytics.jsonl")).WaitAsync(TimeSpan.FromSeconds(20));

            // In name order, without the log named in the call, the temporary file, the oversized
            // file, the link and the subfolder. The pipe stays in the list, but with no bytes.
            Assert.Equal(["empty", "pipe", "prefs.json", "save2.dat"], files.Select(f => f.Name));
            Assert.Equal([1, 2, 3], files.Single(f => f.Name == "save2.dat").Bytes);
            Assert.Empty(files.Single(f => f.Name == "pipe").Bytes);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class DamagedReplayTests
{
    /// <summary>
    /// Reading damaged bytes has two allowed outcomes: a replay whose values are still usable, or a
    /// ReplayFileException with a one-line message that starts with the file's name. Another
    /// exception type is not caught and fails the test.
    /// </summary>
    [Fact]
    public void Any_damage_to_a_replay_reads_as_a_replay_or_as_one_clear_refusal()
    {
        using var t = new TestHost();
        var script = new ScriptedInput().Idle(3).Tap(new Vector2(20, 30)).Drag(new Vector2(10, 10), new Vector2(300, 40), 20)
            .Press(Key.Space).Release().Idle(5);
        var digest = new SceneDigest(t.Runtime).Add("frame", () => t.Runtime.Time.FrameCount);
        // The header carries a data file and asks for a digest every 4 frames, so the damage can
        // land in those parts as well as in the input.
        var recorder = new ReplayRecorder(t.Runtime, script,
            new ReplayHeader { GameVersion = "test", Seed = 3, DigestInterval = 4, Files = [new ReplayDataFile("save2.dat", [1, 2, 3, 4])] },
            digest: digest);
        new HeadlessHost(t.Runtime, recorder).Step(40);
        var good = recorder.KeptBytes();
        Assert.Equal(40, ReplayFile.Read(good, "good").Frames.Count);

        // A fixed seed makes the 3000 rounds the same on each run, so a failing round can be
        // repeated.
        var random = new Random(17);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            int flips = 1 + random.Next(4);
            // The new byte may equal the old one, so a round can leave the file intact; a clean
            // read is then the right result.
            for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // About one round in three also loses its tail, down to as little as no bytes at all.
            if (random.Next(3) == 0) bytes = bytes[..random.Next(bytes.Length)];
            try
            {
                var replay = ReplayFile.Read(bytes, "damaged");
                Assert.All(replay.Header.Files, f => Assert.True(Engine.Storage.DataFolder.IsPlainName(f.Name), f.Name));
                Assert.All(replay.Frames, f => Assert.True(float.IsFinite(f.FrameTime) && f.FrameTime >= 0 && f.ScreenWidth >= 1));
            }
            catch (ReplayFileException e)
            {
                Assert.StartsWith("damaged ", e.Message);
                Assert.DoesNotContain('\n', e.Message);
            }
        }
    }
}

public class PickedSeedTests
{
    /// <summary>
    /// The seed is read before anything is drawn. A second generator built from it must then give
    /// the same 100 numbers, so an unseeded run can be repeated from its reported seed.
    /// </summary>
    [Fact]
    public void A_generator_made_without_a_seed_names_the_one_it_draws_from()
    {
        var unseeded = new Engine.Mathematics.RandomSource();
        var again = new Engine.Mathematics.RandomSource(unseeded.Seed);
        for (int i = 0; i < 100; i++) Assert.Equal(again.Range(0, 1_000_000), unseeded.Range(0, 1_000_000));
        unseeded.Reseed(42);
        Assert.Equal(42, unseeded.Seed);
    }
}

public class ReplayStepAndStreamTests
{
    /// <summary>
    /// Writes a replay straight from a header and frames, without a recorder or a run, in the
    /// format version the header names. Tests can so make older files and headers that the reader
    /// must refuse.
    /// </summary>
    static byte[] Written(ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        using var stream = new MemoryStream();
        ReplayFile.Write(stream, new Replay { Header = header, Frames = frames, Digests = [] });
        return stream.ToArray();
    }

    /// <summary>
    /// A quiet frame on a 540x960 screen. Tests vary x to tell frames apart, or use "with" to
    /// change single fields.
    /// </summary>
    static ReplayFrame Idle(float x = 0) => new(1f / 60f, false, false, false, new Vector2(x, 0), 0, 540, 960, 160, new ScreenRect(0, 0, 540, 960));

    [Theory]
    [InlineData(1e-8f, false)]
    [InlineData(0.0009f, false)]
    [InlineData(0.001f, true)]
    [InlineData(0.02f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    [InlineData(float.NaN, false)]
    public void A_header_step_outside_what_a_game_steps_is_damage(float step, bool plays)
    {
        // The writer puts down the step unchecked; the range is the reader's rule. 0.001 and 0.1
        // play, while 0.0009 and 0.5 do not. NaN needs its own case, being neither below nor above
        // a bound.
        var bytes = Written(new ReplayHeader { GameVersion = "test", FixedStep = step, ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 }, [Idle()]);
        if (plays)
        {
            Assert.Equal(step, ReplayFile.Read(bytes, "stepped").Header.FixedStep);
            return;
        }
        var refusal = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bytes, "stepped"));
        Assert.StartsWith("stepped is damaged: its header gives a fixed step of ", refusal.Message);
    }

    [Fact]
    public void A_player_reads_its_replay_as_it_plays_not_whole_ahead()
    {
        var frames = new ReplayFrame[100_000];
        for (int i = 0; i < frames.Length; i++) frames[i] = Idle(i % 500);
        var file = new MemoryStream(Written(new ReplayHeader { GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 }, frames));
        using var reader = new ReplayReader(file, "long");
        using var t = new TestHost();
        var player = new ReplayPlayer(t.Runtime, reader);
        var host = new HeadlessHost(t.Runtime, player);

        host.Step(10);

        // Ten steps play frames 0 to 9, and x equals the frame's index up to 499.
        Assert.Equal(new Vector2(9, 0), t.Runtime.Input.PointerPosition);
        // At 14 bytes a frame the file is about 1.4 million bytes, so this allows some 1,400,
        // roughly a hundred frames. A player that loaded everything first would leave the position
        // at the end.
        Assert.InRange(file.Position, 0, file.Length / 1000);
        host.Step(frames.Length - 10);
        Assert.True(player.Finished);
        Assert.Equal(new Vector2((frames.Length - 1) % 500, 0), t.Runtime.Input.PointerPosition);
    }

    [Theory]
    [InlineData("cut", "long changed while it played: it ends after frame ")]
    [InlineData("scribbled", "long is damaged at byte ")]
    public void A_file_that_changes_after_its_check_stops_the_replay_with_its_damage(string change, string damage)
    {
        var frames = new ReplayFrame[200];
        for (int i = 0; i < frames.Length; i++) frames[i] = Idle(i);
        var bytes = Written(new ReplayHeader { GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 }, frames);
        // Filled by writing, not built around the array: a MemoryStream made from an array refuses
        // GetBuffer, which the damage below needs. The position then goes back to 0 for the
        // reader.
        var file = new MemoryStream();
        file.Write(bytes);
        file.Position = 0;
        using var reader = new ReplayReader(file, "long");
        using var t = new TestHost();
        var player = new ReplayPlayer(t.Runtime, reader);
        var host = new HeadlessHost(t.Runtime, player);
        host.Step(10);

        // Frame 100's record: after the header, the first frame written whole (50 bytes), then 14 bytes a frame.
        int header = Written(new ReplayHeader { GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 }, []).Length - 5;
        // A replay without frames is the header and a 5-byte ending, hence the 5 taken off. Frame
        // 100 starts 50 + 1,386 = 1,436 bytes after the header, which is 1,260 past the ten frames
        // already played.
        int frame100 = header + 50 + 99 * 14;
        // Guards the arithmetic: if the record sizes change, the test fails here instead of
        // damaging some other byte.
        Assert.Equal((byte)'F', bytes[frame100]);
        if (change == "cut") file.SetLength(frame100);
        else file.GetBuffer()[frame100] = (byte)'Z';
        host.RunUntil(() => t.Runtime.QuitRequested, 200);

        Assert.StartsWith(damage, player.Damage);
        Assert.True(player.Finished);
        // Frames 0 to 99 were whole and count as played; the damaged one does not.
        Assert.Equal(100, player.Played);
        Assert.Contains(t.Log.Texts(), line => line == "Replay stopped: " + player.Damage);
    }

    [Fact]
    public void A_version_1_file_without_a_level_digest_reads_with_the_digest_unknown()
    {
        // The header holds a digest, yet it must read back empty, as version 1 has no place for
        // it.
        var header = new ReplayHeader { FormatVersion = 1, GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160, LevelDigest = "dropped" };
        var replay = ReplayFile.Read(Written(header, [Idle(), Idle(3)]), "old");
        Assert.Equal(1, replay.Header.FormatVersion);
        Assert.Equal("", replay.Header.LevelDigest);
        Assert.Equal(2, replay.Frames.Count);
    }

    [Fact]
    public void A_gamepad_goes_round_a_file_and_a_file_older_than_the_gamepad_may_not_carry_it()
    {
        var pad = Idle() with { PadStickX = -0.5f, PadButtons = 0b101 };
        // The pad appears, repeats unchanged, changes its stick while letting go of the buttons,
        // then goes quiet, so turning on, staying, changing and turning off are all covered.
        var frames = new[] { Idle(), pad, pad, Idle() with { PadStickX = 0.25f }, Idle() };
        var header = new ReplayHeader { GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 };
        var replay = ReplayFile.Read(Written(header, frames), "pad");
        Assert.Equal(ReplayFile.FormatVersion, replay.Header.FormatVersion);
        Assert.Equal(frames, replay.Frames);

        // A version 2 file never had a gamepad: its bit there is damage, not input.
        var old = new ReplayHeader { FormatVersion = 2, GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 };
        Assert.Equal(2, ReplayFile.Read(Written(old, [Idle(), Idle(4)]), "old").Frames.Count);
        Assert.Throws<ReplayFileException>(() => ReplayFile.Read(Written(old, [Idle(), pad]), "old"));
    }

    [Fact]
    public void The_wheel_goes_round_a_file_and_a_version_3_file_reads_without_one()
    {
        // The wheel has the same 2 in two frames running, the second together with a stick, so a
        // repeated turn must not get lost and both inputs must fit in one frame.
        var frames = new[] { Idle(), Idle() with { Wheel = 2f }, Idle() with { Wheel = 2f, PadStickX = 0.5f }, Idle() with { Wheel = -1.5f }, Idle() };
        var header = new ReplayHeader { GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 };
        var replay = ReplayFile.Read(Written(header, frames), "wheel");
        // The number is written out, so raising the format version fails here and calls for a look
        // at how older files read.
        Assert.Equal(4, replay.Header.FormatVersion);
        Assert.Equal(frames, replay.Frames);

        // A version 3 file's pad group holds just the stick and buttons.
        var padOnly = new[] { Idle(), Idle() with { PadStickX = -0.5f, PadButtons = 0b11 }, Idle() };
        var old = new ReplayHeader { FormatVersion = 3, GameVersion = "test", ScreenWidth = 540, ScreenHeight = 960, Dpi = 160 };
        Assert.Equal(padOnly, ReplayFile.Read(Written(old, padOnly), "old").Frames);
    }

    [Fact]
    public void A_recorded_gamepad_and_wheel_replay_press_for_press()
    {
        using var t = new TestHost();
        var script = new ScriptedInput().Idle(2).Pad(0.6f, 3, PadButton.A).Pad(-1f, 2).PadPress(PadButton.Start, PadButton.DpadDown)
            .Wheel(2f).Wheel(-1f).Idle(2);
        var probe = t.Runtime.CreateObject("probe").AddComponent<PadProbe>();
        var recorder = new ReplayRecorder(t.Runtime, script, new ReplayHeader { GameVersion = "test" });
        new HeadlessHost(t.Runtime, recorder).Step(14);
        var bytes = recorder.KeptBytes();
        var recorded = probe.Seen.ToList();
        Assert.Contains(recorded, f => f.Stick == 0.6f && f.APressed);
        // A is held for three frames but counts as pressed in one.
        Assert.Equal(1, recorded.Count(f => f.APressed));
        Assert.Equal([2f, -1f], recorded.Select(f => f.Wheel).Where(w => w != 0f));

        using var reader = new ReplayReader(new MemoryStream(bytes), "pad");
        using var again = new TestHost();
        var replayProbe = again.Runtime.CreateObject("probe").AddComponent<PadProbe>();
        new HeadlessHost(again.Runtime, new ReplayPlayer(again.Runtime, reader)).Step(14);
        // Both probes note what Update saw, so this compares the game's view frame by frame, not
        // just the stored bytes.
        Assert.Equal(recorded, replayProbe.Seen);
    }

    sealed class PadProbe : Component
    {
        public readonly List<(float Stick, byte Held, bool APressed, float Wheel)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.PadStickX, Input.PadButtonsHeld, Input.PadPressed(PadButton.A), Input.Wheel));
    }
}

public class RecordingWriteFaultTests
{
    /// <summary>A disk that fills up after so many bytes.</summary>
    sealed class FullAfter(int room) : MemoryStream
    {
        // A span written to a stream of a derived type comes here too.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit is refused whole, leaving the bytes before it as
            // they were. With room 0 even the first byte fails.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value) => Write([value], 0, 1);
    }

    [Theory]
    [InlineData(0)]    // not even the header
    [InlineData(300)]  // some frames in
    public void A_failed_write_stops_the_file_with_one_error_line_and_the_run_goes_on(int room)
    {
        using var t = new TestHost();
        var disk = new FullAfter(room);
        // The buffer can hold bytes back, so the disk's error may surface on a later write or
        // flush than the one that brought them.
        var file = new BufferedStream(disk, 64);
        var script = new ScriptedInput().Drag(Vector2.Zero, new Vector2(300, 300), 40).Release();
        var recorder = new ReplayRecorder(t.Runtime, script, new ReplayHeader { GameVersion = "test" }, file) { FileName = "run.replay" };
        var host = new HeadlessHost(t.Runtime, recorder);

        host.Step(45);
        // Disposed before the log is read, so that a second error line from closing the broken
        // file would be counted by Assert.Single.
        recorder.Dispose();

        // Counts the whole run, including the frames after the file had stopped.
        Assert.Equal(45, recorder.Frames);
        Assert.NotNull(recorder.FileFault);
        var line = Assert.Single(t.Log.Texts(), l => l.Contains("run.replay"));
        Assert.StartsWith("Could not write the recording run.replay (No space left on device); it stops after ", line);
        // What reached the disk before it filled is a replay cut short, and the kept run is whole.
        if (room > 0) Assert.True(ReplayFile.Read(disk.ToArray(), "disk").Truncated);
        Assert.Equal(45, ReplayFile.Read(recorder.KeptBytes(), "kept").Frames.Count);
    }
}
