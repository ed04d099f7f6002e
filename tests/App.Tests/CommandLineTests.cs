using App;

namespace App.Tests;

public class CommandLineTests
{
    static AppOptions Good(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_open_the_window_with_defaults()
    {
        Assert.Equal(new AppOptions(), Good());
    }

    public static TheoryData<string[], AppOptions> GoodLines => new()
    {
        { ["--headless", "--frames", "120"], new AppOptions { Headless = true, Frames = 120 } },
        { ["--frames=3", "--seed=-7"], new AppOptions { Frames = 3, Seed = -7 } },
        { ["--seed", "+42", "--verbose"], new AppOptions { Seed = 42, Verbose = true } },
        { ["--data-dir", "/tmp/vr data", "--demo", "road"], new AppOptions { DataDir = "/tmp/vr data", Demo = "road" } },
        { ["--screenshot", "out/shot.PNG", "--frames", "1"], new AppOptions { ScreenshotPath = "out/shot.PNG", Frames = 1 } },
        { ["--data-dir=a=b"], new AppOptions { DataDir = "a=b" } },
        { ["--window-size", "1200x700", "--autoplay"], new AppOptions { WindowSize = (1200, 700), Autoplay = true } },
        { ["--help"], new AppOptions { Help = true } },
        { ["--version", "--verbose"], new AppOptions { Version = true, Verbose = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse(string[] args, AppOptions expected)
    {
        Assert.Equal(expected, Good(args));
    }

    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("unexpected argument '-v'", "-v")]
    [InlineData("unexpected argument '--'", "--")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("--frames wants a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--frames wants a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames wants a whole number of at least 1, not '-5'", "--frames", "-5")]
    [InlineData("--frames wants a whole number of at least 1, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--frames wants a whole number of at least 1, not '1.5'", "--frames", "1.5")]
    [InlineData("--seed wants a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--demo needs a value", "--demo")]
    [InlineData("--screenshot writes PNG files; 'shot.jpg' does not end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window; leave out --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--window-size needs a window; leave out --headless", "--headless", "--window-size", "800x600")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '1200'", "--window-size", "1200")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '0x700'", "--window-size=0x700")]
    [InlineData("--window-size wants WIDTHxHEIGHT in pixels, each 64 to 16384, not '-5x700'", "--window-size", "-5x700")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames=2")]
    public void Bad_lines_give_one_line_errors(string error, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Equal(error, r.Error);
    }
}

public class AppMainTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--demo", "nowhere")]
    public void Usage_errors_exit_with_2_and_one_line(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("volley-road: ", err);
        Assert.Single(err.TrimEnd('\n', '\r').Split('\n'));
    }

    [Fact]
    public void Version_and_help_print_and_exit_0()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"volley-road {AppMain.Version}", output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", AppMain.Version);

        (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--seed", "--verbose", "--demo", "--version" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_headless_run_plays_the_demo_for_the_frames_asked_and_logs_to_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir, "--seed", "3");
            Assert.Equal(0, code);
            Assert.Equal("", err);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "volley-road.log"));
            Assert.Contains("Stopped after 5 frames", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
