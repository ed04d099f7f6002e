/*
 * Checks the log sinks against real files and against in-memory consoles. A test builds a sink,
 * writes lines through a Log, a Runtime or the sink itself, disposes it, and then reads back what
 * reached the file or the console. Dispose comes before any look at a file, since only a closed
 * sink has surely written everything. The disk-full and FIFO cases rest on /dev/full, symbolic
 * links and named pipes, so they need a system that has them.
 */
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Tests.Logging;

public class LogFileTests
{
    /// <summary>
    /// A new directory per call keeps tests apart; the rotation test depends on this, because it
    /// lists everything in its directory.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("vr-log-").FullName;

    static LogLine Line(string text) => new(LogLevel.Info, text);

    [Fact]
    public void Bursts_of_lines_larger_than_a_batch_allocate_nothing_and_reach_the_file_whole_and_in_order()
    {
        var path = Path.Combine(TempDir(), "game.log");
        var sink = new FileLogSink(path);
        var log = new Log();
        log.AddSink(sink);
        int volley = 0;
        // Each volley logs its lines within the same instant, twice as many as the last: far more than one batch holds.
        int Shots(int v) => 600 << v;
        void Volley()
        {
            volley++;
            for (int i = 0; i < Shots(volley); i++) log.Write(LogLevel.Info, "angle: ", i);
            log.Write(LogLevel.Info, "volley ", volley);
        }
        // One volley runs unmeasured, so first-use allocations stay out of the count. The measured
        // runs continue the same counter, and the file must end up with four volleys of 1200,
        // 2400, 4800 and 9600 shots.
        Volley();

        long allocated = AllocationMeter.Least(Volley);

        Assert.Equal(0, allocated);
        sink.Dispose();
        // Cuts the 13 characters before "[Info]", leaving text that can be compared exactly.
        var lines = File.ReadAllLines(path).Select(l => l[13..]).ToArray();
        int at = 0;
        for (int v = 1; v <= 4; v++)
        {
            for (int i = 0; i < Shots(v); i++) Assert.Equal("[Info] angle: " + i, lines[at++]);
            Assert.Equal("[Info] volley " + v, lines[at++]);
        }
        Assert.Equal(at, lines.Length);
    }

    /// <summary>Keeps what is written in room made up front, so it allocates nothing itself.</summary>
    sealed class RoomyWriter : TextWriter
    {
        /// <summary>
        /// Room for 65,536 characters; a text outgrowing it would make the builder allocate and
        /// spoil the zero count.
        /// </summary>
        public readonly System.Text.StringBuilder Text = new(64 * 1024);
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => Text.Append(value);
        public override void Write(ReadOnlySpan<char> buffer) => Text.Append(buffer);
        /// <summary>
        /// Ends lines with a bare '\n' whatever the platform's newline is, as the expected text
        /// below does.
        /// </summary>
        public override void WriteLine(ReadOnlySpan<char> buffer) => Text.Append(buffer).Append('\n');
    }

    [Fact]
    public void Warnings_in_play_reach_the_console_whole_and_allocate_nothing()
    {
        var errors = new RoomyWriter();
        var log = new Log();
        log.AddSink(new ConsoleLogSink(verbose: false, TextWriter.Null, errors));
        int level = 0;
        void LevelEnd()
        {
            log.Write(LogLevel.Warning, "Did not save level ", ++level);
            // Though a warning, this must stay out of the expected text, because it goes through
            // Development and the sink is not verbose.
            log.Development.Write(LogLevel.Warning, "SCORE: ", level);
            log.Info("not shown without --verbose");
        }
        LevelEnd();

        long allocated = AllocationMeter.Least(LevelEnd);

        Assert.Equal(0, allocated);
        log.Error("Could not save");
        // Level 1 comes from the unmeasured call, 2 to 4 from the measured ones.
        Assert.Equal("warning: Did not save level 1\nwarning: Did not save level 2\nwarning: Did not save level 3\nwarning: Did not save level 4\nerror: Could not save\n",
            errors.Text.ToString());
    }

    [Fact]
    public void A_log_on_a_full_disk_warns_once_then_is_dropped_and_disposes_quietly()
    {
        // /dev/full takes the open and fails every write with "no space left on device".
        var dir = TempDir();
        var path = Path.Combine(dir, "game.log");
        File.CreateSymbolicLink(path, "/dev/full");
        var console = new StringWriter();
        var sink = new FileLogSink(path, console: console);

        for (int i = 0; i < 50; i++) sink.Write(Line("line " + i));
        sink.Dispose();
        // A second Dispose must neither throw nor add another warning.
        sink.Dispose();

        var warnings = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(warnings);
        Assert.StartsWith("warning: log file " + path + " cannot be written", warnings[0]);
    }

    [Fact]
    public void A_runtime_whose_log_is_on_a_full_disk_ends_normally()
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        // The link has to exist before the Runtime is built, so that its log opens onto the full
        // device. Nothing is asserted at the end: an exception from logging or Dispose is the
        // failure.
        File.CreateSymbolicLink(Path.Combine(dir, "logs", "game.log"), "/dev/full");
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir });
        runtime.Log.Info("a line the disk has no room for");
        runtime.Log.Error("and another");

        runtime.Dispose();
    }

    [Fact]
    public void The_log_rotates_into_three_files_that_each_stay_under_the_limit_and_hold_whole_lines()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "game.log");
        const long limit = 2000;
        var sink = new FileLogSink(path, maxBytes: limit, console: TextWriter.Null);

        for (int i = 0; i < 400; i++) sink.Write(Line("line " + i.ToString("D4") + new string('x', i % 40)));
        sink.Dispose();

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // Oldest file first, so the joined lines run in the order they were written.
        var kept = new[] { path + ".2", path + ".1", path }.SelectMany(File.ReadAllLines).ToList();
        foreach (var file in Directory.GetFiles(dir))
        {
            Assert.InRange(new FileInfo(file).Length, 1, limit);
            Assert.EndsWith("\n", File.ReadAllText(file));
        }
        // The newest lines survive, in order and whole; the oldest are gone.
        Assert.EndsWith("line 0399" + new string('x', 399 % 40), kept[^1]);
        // Splitting at spaces gives prefix, "[Info]", "line" and, at index 3, something like
        // "0399xxx", whose first four characters are the number. Consecutive numbers then prove
        // that no line was lost or doubled where one file gives way to the next.
        var numbers = kept.Select(l => int.Parse(l.Split(' ')[3][..4])).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.True(numbers[0] > 0);
    }

    [Fact]
    public void A_log_reopened_after_a_restart_appends_and_rotates_by_what_is_already_there()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "game.log");
        var first = new FileLogSink(path, maxBytes: 300, console: TextWriter.Null);
        first.Write(Line(new string('a', 200)));
        first.Dispose();

        var second = new FileLogSink(path, maxBytes: 300, console: TextWriter.Null);
        // Each line is about 221 bytes, so one fits in 300 and two do not. The second sink rotates
        // here only if it counts the bytes the first one left; starting from zero, it would put
        // both lines in one file.
        second.Write(Line(new string('b', 200)));
        second.Dispose();

        Assert.Contains(new string('a', 200), File.ReadAllText(path + ".1"));
        Assert.Contains(new string('b', 200), File.ReadAllText(path));
    }
}

public class LogFileInTheWayTests
{
    [Fact]
    public async Task A_fifo_in_the_place_of_the_log_is_refused_with_one_warning_not_waited_on()
    {
        var dir = Directory.CreateTempSubdirectory("vr-log-").FullName;
        var path = Path.Combine(dir, "game.log");
        Core.FolderLockTests.MakeFifo(path);
        var console = new StringWriter();

        // Opened write-only, a FIFO without a reader would hold the start for ever: the timeout fails that.
        var sink = await Task.Run(() => new FileLogSink(path, console: console)).WaitAsync(TimeSpan.FromSeconds(10));
        // Writing to a refused sink and disposing it must stay silent: the console text is
        // compared whole, so a second warning would fail.
        sink.Write(new LogLine(LogLevel.Info, "goes nowhere"));
        sink.Dispose();

        Assert.Equal("warning: cannot open log file " + path + ": it is not a plain file", console.ToString().Trim());
    }
}
