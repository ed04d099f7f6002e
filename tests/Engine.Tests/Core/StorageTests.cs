/*
 * Checks what is kept on disk and what is shipped with the game: preferences, save files, the
 * choice of data folder, the log file and the resource store. The tests work on real files in
 * fresh temporary folders. Persistence is shown by opening a second store on the same path, since
 * the first could answer from memory. Several tests look at the folder listing as well as the
 * values, because leftover temporaries and files kept aside are part of the behaviour being
 * checked.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Core;

public class StorageTests
{
    /// <summary>
    /// Only indentation is set, so the default escaping applies to the expected text, including for
    /// quotes, angle brackets and letters outside ASCII.
    /// </summary>
    static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Gives a new, uniquely named folder at each call, so tests that run side by side share no
    /// files.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("vr-storage-").FullName;

    [Fact]
    public void Preferences_survive_a_restart()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var first = new PreferenceStore(path, new Log());
        first.SetInt("HighScore", 17);
        first.SetString("REPEATING_LEVELS", "3,1,2");

        // Opened while the first store still exists and without any save call, so each setter must
        // have written the file before returning.
        var second = new PreferenceStore(path, new Log());
        Assert.Equal(17, second.GetInt("HighScore"));
        Assert.Equal("3,1,2", second.GetString("REPEATING_LEVELS"));
        Assert.Equal(5, second.GetInt("missing", 5));
        second.DeleteAll();
        // A third store proves that the deletion reached the disk and not only the memory of the
        // second.
        Assert.False(new PreferenceStore(path, new Log()).HasKey("HighScore"));
    }

    [Fact]
    public void Preferences_are_replaced_whole_and_leave_no_temporary_files()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var store = new PreferenceStore(path, new Log());
        // Fifty writes over five keys: the last, i = 49, goes to key 49 % 5 = 4, hence k4 = 49
        // below.
        for (int i = 0; i < 50; i++) store.SetInt("k" + (i % 5), i);
        // The whole listing is compared, so a temporary left by any of the fifty writes would show
        // up as an extra name.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(49, new PreferenceStore(path, new Log()).GetInt("k4"));
    }

    [Fact]
    public void The_first_high_score_of_a_run_is_saved_without_allocating()
    {
        var dir = TempDir();
        int round = 0;
        // A fresh store each time, as a run starts: its first change of a key never set before.
        PreferenceStore? store = null;
        // Reads store and round at the time of the call, so the same function serves every round;
        // round 3 stores 10 * 3 = 30, the value read back at the end.
        void FirstHighScore() => store!.SetInt("HighScore", 10 * round);
        long least = long.MaxValue;
        for (round = 0; round < 4; round++)
        {
            // Made before the meter starts, so the cost of opening a store is not counted, only
            // that of the first change.
            store = new PreferenceStore(Path.Combine(dir, "prefs" + round + ".json"), new Log());
            var meter = AllocationMeter.Start();
            FirstHighScore();
            long allocated = meter.Bytes;
            // Round 0 is left out because it also pays for first-time work such as compiling the
            // code. The least of the other three is used, since unrelated allocations can only
            // raise a reading.
            if (round > 0) least = Math.Min(least, allocated);
        }

        Assert.Equal(0, least);
        Assert.Equal(30, new PreferenceStore(Path.Combine(dir, "prefs3.json"), new Log()).GetInt("HighScore"));
    }

    [Fact]
    public void A_changed_preference_writes_the_serializers_text_and_allocates_nothing_once_warm()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var store = new PreferenceStore(path, new Log());
        store.SetString("REPEATING_LEVELS", "3,1,2");
        // Holds quotes, angle brackets, accented letters, a line break and U+2028, in both key and
        // value, so that text which skips the serializer's escaping would differ from the expected
        // file.
        store.SetString("quote \"and\" é <tag>", "line\nbreak \u2028 ünï");
        store.SetInt("MusicOn", 0);
        int score = 10;
        void NewHighScore() => store.SetInt("HighScore", ++score);
        // Adds the key and warms the code up before measuring, so that only changes to an existing
        // key are measured.
        NewHighScore();

        long allocated = AllocationMeter.Least(NewHighScore);

        Assert.Equal(0, allocated);
        // Entries are listed in the order they were first set, which the file must keep. The score
        // comes from the variable because the meter decides how often NewHighScore runs.
        var expected = new
        {
            Ints = new Dictionary<string, int> { ["MusicOn"] = 0, ["HighScore"] = score },
            Strings = new Dictionary<string, string> { ["REPEATING_LEVELS"] = "3,1,2", ["quote \"and\" é <tag>"] = "line\nbreak \u2028 ünï" },
        };
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, Indented),
            File.ReadAllText(path));
        Assert.Equal(score, new PreferenceStore(path, new Log()).GetInt("HighScore"));
    }

    [Fact]
    public async Task Readers_never_see_a_half_written_preferences_file()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var store = new PreferenceStore(path, new Log());
        // Written before the writer starts, so the first read already finds a complete file. The
        // large value makes a write long enough for a read to fall in the middle of it.
        store.SetString("big", new string('x', 200_000));
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 200; i++) store.SetString("big", new string((char)('a' + i % 26), 200_000 + i));
        });
        int reads = 0;
        // The second condition guarantees at least one read even if the writer finishes before the
        // loop begins.
        while (!writer.IsCompleted || reads == 0)
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = System.Text.Json.JsonDocument.Parse(bytes); // throws on a torn file
            Assert.True(doc.RootElement.GetProperty("Strings").GetProperty("big").GetString()!.Length >= 200_000);
            reads++;
        }
        // Passes on any exception from the writer, which would otherwise end the loop and go
        // unnoticed.
        await writer;
    }

    [Fact]
    public void A_torn_preferences_file_is_kept_aside_and_the_game_goes_on()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // Cut off in the middle of a key name, as an interrupted write would leave it.
        File.WriteAllText(path, "{\"Ints\":{\"HighSc");
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);
        var store = new PreferenceStore(path, log);
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        // After the bad file has been moved aside, the store must still be able to write a new one
        // at the usual path.
        store.SetInt("HighScore", 3);
        Assert.Equal(3, new PreferenceStore(path, new Log()).GetInt("HighScore"));
    }

    [Fact]
    public void Preferences_starting_with_a_byte_order_mark_are_read()
    {
        var path = Path.Combine(TempDir(), "prefs.json");
        // Written as raw bytes so that the mark is certain to be there; the JSON reader does not
        // accept it by itself. The text also has no "Strings" part, which must not prevent
        // reading.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"Ints\":{\"HighScore\":120}}"u8]);
        Assert.Equal(120, new PreferenceStore(path, new Log()).GetInt("HighScore"));
    }

    [Fact]
    public void A_null_preferences_file_is_reported_and_kept_aside()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // Valid JSON that yields a null object rather than a parse error, so it needs handling
        // apart from the torn file. It is still reported and its bytes are kept.
        File.WriteAllText(path, "null");
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);
        _ = new PreferenceStore(path, log);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.Equal("null", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"))));
    }

    [Fact]
    public void Bad_files_kept_aside_in_the_same_instant_all_keep_their_bytes()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // A fixed time gives every kept file the same timestamp, so the names have to differ by
        // something else or one file would overwrite another.
        var frozen = new DateTime(2026, 12, 24, 1, 2, 3, DateTimeKind.Utc);
        for (int i = 0; i < 7; i++)
        {
            File.WriteAllText(path, "{ torn " + i);
            // Opening the store moves the torn text aside, and SetInt then puts a good file in its
            // place, which the next round overwrites with new torn text.
            new PreferenceStore(path, new Log(), frozen).SetInt("k", i);
        }
        // Sorted because the listing order is not guaranteed; with single digits, text order
        // equals number order.
        var kept = Directory.GetFiles(dir, "prefs.json.bad-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "{ torn " + i).ToArray(), kept);

        var data = new DataFolder(dir);
        for (int i = 0; i < 3; i++)
        {
            data.WriteAllText("save2.dat", "bad " + i);
            data.KeepAside("save2.dat", "unreadable", frozen);
        }
        Assert.Equal(3, Directory.GetFiles(dir, "save2.dat.unreadable-*").Length);
    }

    [Fact]
    public void A_save_that_is_a_link_is_written_through_to_its_target_and_stays_a_link()
    {
        var dir = TempDir();
        var elsewhere = Directory.CreateTempSubdirectory("vr-storage-target-").FullName;
        var target = Path.Combine(elsewhere, "real-save.dat");
        File.WriteAllText(target, "old");
        var link = Path.Combine(dir, "save2.dat");
        File.CreateSymbolicLink(link, target);

        new DataFolder(dir).WriteAllText("save2.dat", "new");

        // LinkTarget is null for an ordinary file. Renaming a temporary over the link itself would
        // replace the link, leave the target with "old" and fail here.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(elsewhere, ".*.tmp"));
    }

    [Fact]
    public void A_file_saved_before_keeps_being_replaced_whole_when_its_place_changes_between_saves()
    {
        var dir = TempDir();
        // One instance does all the saves, so anything it remembers about the path from an earlier
        // save is out of date at each change below.
        var folder = new DataFolder(dir);
        var save = Path.Combine(dir, "save2.dat");
        folder.WriteAllText("save2.dat", "first");
        folder.WriteAllText("save2.dat", "second");
        Assert.Equal("second", File.ReadAllText(save));

        // Now a link: written through to its target, which stays where it is.
        var elsewhere = Directory.CreateTempSubdirectory("vr-storage-target-").FullName;
        var target = Path.Combine(elsewhere, "real-save.dat");
        File.WriteAllText(target, "old");
        File.Delete(save);
        File.CreateSymbolicLink(save, target);
        folder.WriteAllText("save2.dat", "third");
        Assert.NotNull(new FileInfo(save).LinkTarget);
        Assert.Equal("third", File.ReadAllText(target));

        // Now the whole folder is gone: made again, as on the first save.
        Directory.Delete(dir, recursive: true);
        // The link went with the folder, so this creates an ordinary file again and
        // "real-save.dat" is no longer involved.
        folder.WriteAllText("save2.dat", "fourth");
        Assert.Equal("fourth", File.ReadAllText(save));

        // Now a folder stands in its place: the write fails as a write, and leaves no temporary.
        File.Delete(save);
        Directory.CreateDirectory(save);
        // Accepts IOException and its subclasses only; an UnauthorizedAccessException, for
        // instance, is not one and would fail the test.
        Assert.ThrowsAny<IOException>(() => folder.WriteAllText("save2.dat", "fifth"));
        // Both folders are checked, as the saves have written to either one, directly or through
        // the link.
        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
        Assert.Empty(Directory.GetFiles(elsewhere, ".*.tmp"));
    }

    [Theory]
    [InlineData("/save2.dat", "save2.dat")]
    [InlineData("save.dat", "save.dat")]
    [InlineData("/Levels/level0.json", "Levels/level0.json")]
    public void Data_paths_stay_inside_the_folder(string given, string expected)
    {
        var dir = TempDir();
        var folder = new DataFolder(dir);
        // A leading slash means the root of the data folder. Path.Combine alone would treat
        // "/save2.dat" as absolute and drop the folder.
        Assert.Equal(Path.Combine(dir, expected), folder.PathOf(given));
    }

    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("/a/../../outside.dat")]
    public void Data_paths_that_escape_are_refused(string given)
    {
        var folder = new DataFolder(TempDir());
        // In the second case "a/.." cancels out and the next ".." climbs above the folder, so the
        // path must be judged after it is resolved, not by its first characters.
        Assert.Throws<ArgumentException>(() => folder.PathOf(given));
    }

    [Theory]
    [InlineData("/tmp/x", "/xdg", "/home/u", "/tmp/x")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/some-game")]
    [InlineData(" ", "/xdg", "/home/u", "/xdg/some-game")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/some-game")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/some-game")]
    public void Data_folder_prefers_the_option_then_xdg_then_home(string? dataDir, string? xdg, string home, string expected)
    {
        // A blank option counts as none, and a relative XDG path is ignored in favour of home. The
        // app name is added to the XDG or home folder but not to a folder given by the option.
        Assert.Equal(Path.GetFullPath(expected), DataFolder.Resolve(dataDir, "some-game", xdg, home));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../up")]
    public void Without_a_folder_the_app_must_name_a_plain_folder(string? name)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(null, name, "/xdg", "/home/u"));
        // The constructor must refuse the same names, so a bad one is reported when the runtime is
        // made and not at the first save.
        Assert.Throws<ArgumentException>(() => new Runtime(new RuntimeOptions { AppFolderName = name, FileLog = false }));
        // A given folder needs no name.
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x", name, "/xdg", "/home/u"));
    }

    [Fact]
    public void The_log_file_takes_the_name_it_is_given_and_stays_in_logs()
    {
        var dir = TempDir();
        // The runtime is disposed at the end of this statement, before the log file is read.
        using (var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogFileName = "tool.log" }))
            runtime.Log.Info("hello");
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, "logs", "tool.log")));
        Assert.Throws<ArgumentException>(() => new DataFolder(dir).LogFilePath("../escape.log"));
    }

    [Fact]
    public void Resource_store_reads_shipped_texts_and_all_texts_of_a_folder()
    {
        var root = TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Written in reverse order, so the sorted names below cannot come from the order of
        // creation.
        File.WriteAllText(Path.Combine(root, "Levels", "level1.json"), "one");
        File.WriteAllText(Path.Combine(root, "Levels", "level0.json"), "zero");
        var store = new ResourceStore(root);
        Assert.Equal("zero", store.LoadText("Levels/level0"));
        Assert.Null(store.LoadText("Levels/level9"));
        // A path leading out of the root gives null like a missing text, whereas DataFolder.PathOf
        // throws.
        Assert.Null(store.LoadText("../etc/passwd"));
        store.RegisterText("Levels/level2", "two");
        // Registered texts and texts on disk come back as one list sorted by name, with the
        // extension left off.
        Assert.Equal(new[] { "level0", "level1", "level2" }, store.LoadAllTexts("Levels").Select(x => x.Name));
        var tpl = new Engine.ObjectTemplate("t", _ => { });
        store.Register("Prefabs/Thing", tpl);
        Assert.Same(tpl, store.Load<Engine.ObjectTemplate>("Prefabs/Thing"));
        // Asking for a known path as the wrong type gives null, not a cast exception.
        Assert.Null(store.Load<string>("Prefabs/Thing"));
    }

    [Fact]
    public void A_resource_factory_makes_an_asset_under_its_prefix_once_and_keeps_it()
    {
        var store = new Storage.ResourceStore(Path.GetTempPath());
        int made = 0;
        // The counter rises only when a string is really made, and its value is the length: "x"
        // for the first, "xx" for the second. Declining with null leaves it unchanged.
        store.RegisterFactory("Icons/", path => path == "Icons/Nothing" ? null : new string('x', ++made));
        var first = store.Load<string>("Icons/A");
        Assert.Equal("x", first);
        // Each factory call would make a new string object, so getting the same reference shows
        // that the first was kept.
        Assert.Same(first, store.Load<string>("Icons/A"));
        Assert.Equal("xx", store.Load<string>("Icons/B"));
        Assert.Null(store.Load<string>("Icons/Nothing"));
        Assert.Null(store.Load<string>("Other/A"));
        // Only A and B were made; the repeated A, the declined path and the path outside the
        // prefix added nothing.
        Assert.Equal(2, made);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_log_file_only_when_verbose(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("vr-debuglog-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = true, Verbose = verbose });
            runtime.Log.Debug("distance 1.25");
            runtime.Log.Info("kept");
            // Disposed before reading, so that the lines are in the file; the data paths and
            // options can still be read afterwards.
            runtime.Dispose();
            var text = File.ReadAllText(runtime.Data.LogFilePath(runtime.Options.LogFileName));
            Assert.Contains("kept", text);
            Assert.Equal(verbose, text.Contains("distance 1.25"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class ResourceReadingTests
{
    [Fact]
    public async Task Texts_are_read_within_a_limit_and_a_fifo_is_never_opened()
    {
        var root = Directory.CreateTempSubdirectory("vr-res-").FullName;
        var levels = Directory.CreateDirectory(Path.Combine(root, "Levels")).FullName;
        // WriteAllText adds no mark of its own, so this character becomes the byte order mark on
        // disk. The text returned must not contain it.
        File.WriteAllText(Path.Combine(levels, "level0.json"), "\uFEFF{\"a\":1}");
        // One byte over the limit of 100 used below, to test the exact boundary.
        File.WriteAllText(Path.Combine(levels, "level1.json"), new string('x', 101));
        FolderLockTests.MakeFifo(Path.Combine(levels, "level2.json"));
        var store = new ResourceStore(root);

        // Run on another thread so that a blocked read leaves the test itself free to time out.
        var read = Task.Run(() => new[]
        {
            store.TryLoadText("Levels/level0", 100), store.TryLoadText("Levels/level1", 100),
            store.TryLoadText("Levels/level2", 100), store.TryLoadText("Levels/level3", 100),
        });

        // A read that opened the FIFO would wait for a writer for ever: the timeout fails it.
        var r = await read.WaitAsync(TimeSpan.FromSeconds(10));
        // The four results differ: a text without problem, no text with the reason, an empty text
        // for the FIFO, and null for both when nothing exists. Callers can thus tell a refused
        // file from a missing one.
        Assert.Equal(("{\"a\":1}", (string?)null), r[0]);
        Assert.Null(r[1].Text);
        Assert.Equal("is 101 bytes, over the limit of 100", r[1].Problem);
        Assert.Equal(("", (string?)null), r[2]);
        Assert.Equal(((string?)null, (string?)null), r[3]);
        // The oversized file and the FIFO are counted as well, so the count says nothing about
        // whether a text can be loaded.
        Assert.Equal(3, store.CountTexts("Levels"));
    }
}
