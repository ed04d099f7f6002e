/*
 * Covers how log lines travel from a Log, or from its Development view, to the console, file and
 * capture sinks. The view writes to the same sinks and marks its lines as development, and the
 * console sink uses that mark to hide them unless it is verbose. The last test sends Raylib's own
 * trace lines the same way, through a route that must be released again because Raylib's trace log
 * is shared by the whole process.
 */
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Tests.Logging;

public class DevelopmentLogTests
{
    [Theory]
    // What the player must act on shows; the development log's fixed lines show only when verbose.
    [InlineData(false, false, LogLevel.Warning, "", "warning: line\n")]
    [InlineData(false, false, LogLevel.Error, "", "error: line\n")]
    [InlineData(false, false, LogLevel.Info, "", "")]
    [InlineData(false, true, LogLevel.Warning, "", "")]
    [InlineData(false, true, LogLevel.Error, "", "")]
    [InlineData(false, true, LogLevel.Info, "", "")]
    [InlineData(true, true, LogLevel.Warning, "", "warning: line\n")]
    [InlineData(true, true, LogLevel.Error, "", "error: line\n")]
    [InlineData(true, true, LogLevel.Info, "line\n", "")]
    [InlineData(true, false, LogLevel.Info, "line\n", "")]
    public void The_console_shows_development_lines_only_when_verbose(bool verbose, bool development, LogLevel level, string expectedOut, string expectedErr)
    {
        // The newline is fixed so the expected strings hold on each platform. Information goes to
        // the first writer, warnings and errors to the second.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        var log = new Log();
        log.AddSink(new ConsoleLogSink(verbose, output, errors));

        (development ? log.Development : log).Write(level, "line");

        Assert.Equal(expectedOut, output.ToString());
        Assert.Equal(expectedErr, errors.ToString());
    }

    [Fact]
    public void The_file_keeps_development_lines_at_their_levels()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vr-devlog-").FullName, "game.log");
        var log = new Log();
        log.AddSink(new FileLogSink(path));

        log.Development.Write(LogLevel.Warning, "SCORE: ", 2);
        log.Development.Error("Couldn't get levels from remote config");
        log.Development.Info("Setting value to 0");
        // Closes the file before it is read back, so no line is still waiting to be written.
        log.Dispose();

        // Cuts the 13 characters that come before the level. In the first line, the text and the
        // number 2 were passed separately and are joined.
        var lines = File.ReadAllLines(path).Select(l => l[13..]).ToArray();
        Assert.Equal(["[Warning] SCORE: 2", "[Error] Couldn't get levels from remote config", "[Info] Setting value to 0"], lines);
    }

    [Fact]
    public void The_development_view_shares_the_sinks_and_the_verbose_switch_and_leaves_disposing_to_the_log()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        var dev = log.Development;
        Assert.Same(dev, log.Development);
        Assert.Same(dev, dev.Development);

        dev.AddSink(capture);
        dev.Verbose = true;
        // Debug lines need the verbose switch, so this one arriving shows that setting it on the
        // view took effect.
        dev.Debug("per frame");
        // Comes before the warning on purpose: had the view closed the shared sinks, that line
        // would be missing from the capture.
        dev.Dispose();
        log.Warning("to the player");

        Assert.True(log.Verbose);
        Assert.Equal([("per frame", true), ("to the player", false)], capture.Lines.Select(l => (l.Text, l.Development)));
    }

    [Fact]
    public void Raylibs_own_lines_go_to_the_development_log_at_our_levels_formatted_by_raylib()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        RaylibTraceLog.Route(log, verbose: false);
        try
        {
            // Raylib formats the text itself: "%%" reaching us as "%" shows its arguments were read.
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device (100%%)");
            Raylib.TraceLog(TraceLogLevel.Error, "GLFW: no display");
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: loaded, asked for only when verbose");
        }
        finally
        {
            // In a finally block, so that a throw above cannot leave Raylib's lines going to this
            // test's log during later tests.
            RaylibTraceLog.Release(log);
        }
        // Must not turn up in the capture, which shows that the release took hold. The information
        // line above is missing too, as the route is not verbose.
        Raylib.TraceLog(TraceLogLevel.Warning, "after the release");

        Assert.Equal(
            [
                (LogLevel.Warning, "Raylib: AUDIO: Failed to initialize playback device (100%)", true),
                (LogLevel.Error, "Raylib: GLFW: no display", true),
            ],
            capture.Lines.Select(l => (l.Level, l.Text, l.Development)));
    }
}
