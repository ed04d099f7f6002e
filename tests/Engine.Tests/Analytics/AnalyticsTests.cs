/*
 * Tests the analytics reporter through what it leaves behind: one JSON line per report in
 * `analytics.jsonl`, the same line in the log, and the `Reported` event. Most tests report through
 * the `Reporter` of a shared `TestScene` and read the file back with `Lines`. The theory takes its
 * rows from `Reports` and turns each row's name into a call in `Send`. Other tests cover
 * allocation, a second run on the same file, a line cut short, a path that cannot be written and
 * values that JSON has no form for.
 */
using System.Text.Json;
using Engine.Analytics;
using Engine.Diagnostics;
using Engine.Tests.Animation;

namespace Engine.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// scene and disposes it afterwards.
    /// </summary>
    readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    AnalyticsReporter Reporter => _scene.Runtime.Analytics;

    /// <summary>
    /// Reads the file anew on each call and throws if it does not exist yet.
    /// </summary>
    string[] Lines() => File.ReadAllLines(_scene.Runtime.Data.PathOf("analytics.jsonl"));

    /// <summary>
    /// The rows also fix which fields are left out. A report given parameters carries all three
    /// groups even when empty, as `started` shows, while `custom-bare` has none of them. An app
    /// event has `valueToSum` or `values` only when it was given.
    /// </summary>
    public static TheoryData<string, string, string> Reports => new()
    {
        // report, kind, the fields it must carry (as JSON, compared member by member)
        { "started", "level-started", """{"level":0,"strings":{},"ints":{"original_level_id":0},"doubles":{}}""" },
        { "completed", "level-completed", """{"level":4}""" },
        { "custom", "custom", """{"event":"upgrade","level":3,"strings":{"upgrade_name":"Rate"},"ints":{"value":2},"doubles":{"balance":850.5}}""" },
        { "custom-bare", "custom", """{"event":"banner_ad_tapped","level":3}""" },
        { "transaction", "transaction", """{"type":"money","level":3,"amount":-150,"finalAmount":850,"source":"upgrade"}""" },
        { "settings", "settings", "{}" },
        { "app-event", "app-event", """{"event":"watched_fullscreen_video","valueToSum":10}""" },
        { "app-event-values", "app-event", """{"event":"af_purchase","values":{"id":"no_ads"}}""" },
    };

    /// <summary>
    /// The names are the first column of `Reports`, so a new row there needs a case here.
    /// </summary>
    void Send(string report)
    {
        switch (report)
        {
            case "started": Reporter.LevelStarted(0, new AnalyticsParameters().Set("original_level_id", 0)); break;
            case "completed": Reporter.LevelCompleted(4); break;
            case "custom":
                Reporter.CustomEvent("upgrade", 3, new AnalyticsParameters().Set("upgrade_name", "Rate").Set("value", 2).Set("balance", 850.5));
                break;
            case "custom-bare": Reporter.CustomEvent("banner_ad_tapped", 3); break;
            case "transaction": Reporter.Transaction("money", 3, -150, 850, "upgrade"); break;
            case "settings": Reporter.OpenSettings(); break;
            case "app-event": Reporter.AppEvent("watched_fullscreen_video", 10); break;
            case "app-event-values": Reporter.AppEvent("af_purchase", values: new Dictionary<string, string> { ["id"] = "no_ads" }); break;
        }
    }

    [Fact]
    public void Reports_made_in_play_allocate_nothing_once_warm_and_reach_the_file_and_the_log_whole()
    {
        var dir = Directory.CreateTempSubdirectory("vr-analytics-").FullName;
        using var host = new Engine.Hosting.HeadlessHost(new Runtime(new RuntimeOptions { DataDir = dir, Seed = 1 }));
        var reporter = host.Runtime.Analytics;
        // Both parameter sets are reused for every level, since making new ones would itself
        // allocate. Setting a name again replaces its value, which is why the line checked below
        // holds only `"value":4`.
        var started = new AnalyticsParameters();
        var upgrade = new AnalyticsParameters();
        int level = 0;
        void PlayALevel()
        {
            level++;
            reporter.LevelStarted(level, started.Set("original_level_id", level));
            reporter.CustomEvent("upgrade", level, upgrade.Set("upgrade_name", "Rate").Set("value", level).Set("balance", 850.5));
            reporter.Transaction("money", level, 25, 400, "level_end");
            reporter.LevelCompleted(level);
        }
        // The first round is the warm-up and is left out of the measurement.
        PlayALevel();

        long allocated = AllocationMeter.Least(PlayALevel);

        Assert.Equal(0, allocated);
        // The log is closed before its file is read, so that no line is still waiting to be
        // written.
        host.Runtime.Log.Dispose();
        var lines = File.ReadAllLines(host.Runtime.Data.PathOf("analytics.jsonl"));
        // Four reports a round over four rounds: the warm-up and three more run by the meter.
        Assert.Equal(16, lines.Length);
        // Index 13 is the second report of the fourth round (3 × 4 + 1), hence level 4. The time
        // is 0 because this host never runs a frame.
        Assert.Equal("""{"kind":"custom","event":"upgrade","level":4,"strings":{"upgrade_name":"Rate"},"ints":{"value":4},"doubles":{"balance":850.5},"time":0}""", lines[13]);
        var logged = File.ReadAllLines(host.Runtime.Data.LogFilePath("game.log")).Where(l => l.Contains(" [Info] analytics ")).ToArray();
        // 18 is the length of ` [Info] analytics ` with its spaces, so what is left is the bare
        // JSON, which must equal the file line for line.
        Assert.Equal(lines, logged.Select(l => l[(l.IndexOf(" [Info] analytics ", StringComparison.Ordinal) + 18)..]));
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_is_one_json_line_with_its_kind_and_fields(string report, string kind, string fields)
    {
        // Moves the clock off zero, so that the `time` field is really tested.
        _scene.Step(30);
        Send(report);

        var line = Assert.Single(Lines());
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(kind, root.GetProperty("kind").GetString());
        Assert.Equal(30 * _scene.FrameTime, root.GetProperty("time").GetSingle(), 4);

        using var expected = JsonDocument.Parse(fields);
        // `kind` and `time` are on every report and are checked above. The loop adds the expected
        // fields, and any name outside this set then fails the test.
        var names = new HashSet<string> { "kind", "time" };
        foreach (var field in expected.RootElement.EnumerateObject())
        {
            names.Add(field.Name);
            Assert.True(root.TryGetProperty(field.Name, out var actual), $"{kind} has no '{field.Name}'");
            // Compares the JSON text and not the value, so the number format counts too: `850.50`
            // would not pass for `850.5`.
            Assert.Equal(field.Value.GetRawText(), actual.GetRawText());
        }
        Assert.All(root.EnumerateObject(), p => Assert.Contains(p.Name, names));
        // And the same line in the log.
        Assert.Contains(_scene.Log.Texts(LogLevel.Info), t => t == "analytics " + line);
    }

    [Fact]
    public void Reports_append_in_order_and_a_later_run_adds_to_the_same_file()
    {
        Reporter.LevelStarted(0);
        Reporter.LevelCompleted(0);
        var seen = new List<AnalyticsReport>();
        // The scene's own runtime is still alive here, so two reporters append to one file in
        // turn.
        using (var later = new Engine.Hosting.HeadlessHost(new RuntimeOptions { DataDir = _scene.DataDir, FileLog = false }))
        {
            // Subscribed on the later runtime only, so the first two reports are not seen.
            later.Runtime.Analytics.Reported += seen.Add;
            later.Runtime.Analytics.LevelStarted(1);
        }

        var kinds = Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()).ToArray();
        Assert.Equal(new[] { "level-started", "level-completed", "level-started" }, kinds);
        var report = Assert.Single(seen);
        Assert.Equal(("level-started", (int?)1), (report.Kind, report.Level));
        Assert.Equal(Lines()[^1], report.Json);
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_does_not_swallow_the_next_report()
    {
        var path = _scene.Runtime.Data.PathOf("analytics.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The second line stops in mid-word with no line break. A plain append would join the new
        // report to it and leave two lines. Three are expected, with the broken one kept as it is.
        File.WriteAllText(path, "{\"kind\":\"level-started\",\"level\":0}\n{\"kind\":\"lev");
        Reporter.LevelCompleted(2);

        var lines = Lines();
        Assert.Equal(3, lines.Length);
        Assert.Equal("level-completed", JsonDocument.Parse(lines[2]).RootElement.GetProperty("kind").GetString());
    }

    [Fact]
    public void A_file_that_cannot_be_written_logs_an_error_and_the_game_goes_on()
    {
        // A folder where the file should be: nothing can be appended.
        Directory.CreateDirectory(_scene.Runtime.Data.PathOf("analytics.jsonl"));
        int reported = 0;
        Reporter.Reported += _ => reported++;

        Reporter.LevelCompleted(1);
        Reporter.Transaction("money", 1, 10, 20, "level");

        // The event is raised even though the write failed, and each failed report logs an error
        // of its own.
        Assert.Equal(2, reported);
        Assert.Equal(2, _scene.Log.Texts(LogLevel.Error).Count(t => t.Contains("analytics.jsonl")));
        Assert.Contains(_scene.Log.Texts(LogLevel.Info), t => t.Contains("\"level-completed\""));

        // Once the way is clear again, reports land.
        Directory.Delete(_scene.Runtime.Data.PathOf("analytics.jsonl"));
        Reporter.LevelStarted(2);
        // Only the new report is there: the two that failed are not kept and written later.
        Assert.Single(Lines());
    }

    [Fact]
    public void Values_json_cannot_hold_are_written_as_names_and_text_is_escaped()
    {
        Reporter.CustomEvent("odd \"name\"\n", 0, new AnalyticsParameters()
            .Set("nan", double.NaN)
            .Set("inf", double.PositiveInfinity)
            .Set("quote", "say \"hi\"")
            .Set("none", (string?)null));

        // A raw line break in the event name would split the report in two, so a single line shows
        // that it was escaped.
        var line = Assert.Single(Lines());
        var root = JsonDocument.Parse(line).RootElement;
        Assert.Equal("odd \"name\"\n", root.GetProperty("event").GetString());
        // JSON has no number for NaN or infinity, so they become strings but stay in the `doubles`
        // group.
        Assert.Equal("NaN", root.GetProperty("doubles").GetProperty("nan").GetString());
        Assert.Equal("Infinity", root.GetProperty("doubles").GetProperty("inf").GetString());
        Assert.Equal("say \"hi\"", root.GetProperty("strings").GetProperty("quote").GetString());
        // A null string is written as JSON null and its name is kept.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("strings").GetProperty("none").ValueKind);
    }
}
