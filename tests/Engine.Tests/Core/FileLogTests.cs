/*
 * Checks the log file a headless host writes: its lines are complete and in order once the host is
 * disposed, a warning or an error pushes out the lines before it, and a long line stays whole.
 * Each test logs through the runtime of its own host and reads the file back; only the warning and
 * error cases read it while the host is open.
 */
using System.Text.RegularExpressions;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid keeps one case's lines out of
    /// another's counts.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vr-filelog", Guid.NewGuid().ToString("N"));

    HeadlessHost Open() => new(new RuntimeOptions { DataDir = _dir, FileLog = true, LogFileName = "test.log" });

    string[] FileLines()
    {
        // Read as the game's own writer shares it: while it is still open.
        using var stream = new FileStream(Path.Combine(_dir, "logs", "test.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Every_line_of_a_run_is_in_the_file_after_a_normal_exit_in_order_and_stamped()
    {
        using (var host = Open())
        {
            for (int frame = 0; frame < 200; frame++)
            {
                host.Runtime.Log.Info("volley " + frame);
                host.Frame();
            }
            host.Runtime.Log.Error("last words");
        }

        var lines = FileLines();
        // 200 volleys and the closing error make 201, so a line logged by the host itself would
        // fail this too.
        Assert.Equal(201, lines.Length);
        for (int i = 0; i < 200; i++) Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d \[Info\] volley " + i + "$"), lines[i]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[Error\] last words$", lines[200]);
    }

    [Theory]
    [InlineData("warning")]
    [InlineData("error")]
    public void A_warning_or_an_error_takes_the_lines_before_it_to_the_file_at_once(string kind)
    {
        using var host = Open();
        var log = host.Runtime.Log;
        for (int i = 0; i < 50; i++) log.Info("line " + i);
        if (kind == "warning") log.Warning("careful");
        else log.Error("broken");

        // The host is not yet disposed, so its closing cannot be what brought the 51 lines here.
        var lines = FileLines();
        Assert.Equal(51, lines.Length);
        Assert.EndsWith(kind == "warning" ? "[Warning] careful" : "[Error] broken", lines[50]);
    }

    [Fact]
    public void A_line_longer_than_the_buffer_is_written_whole()
    {
        var text = new string('x', 5000);
        using (var host = Open()) host.Runtime.Log.Info(text);
        Assert.EndsWith("[Info] " + text, Assert.Single(FileLines()));
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException, so cleanup does not fail a test over it.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
