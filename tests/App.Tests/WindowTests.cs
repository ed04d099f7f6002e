using System.Diagnostics;
using Raylib_cs;

namespace App.Tests;

/// <summary>
/// Opens the real window (under Xvfb when there is no display), lets the demo run, and reads the
/// screenshot the way a person would look at it. Needs xvfb-run or a DISPLAY.
/// </summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowTests
{
    [Fact]
    public unsafe void The_demo_window_shows_a_lit_scene_with_plus_x_on_the_right_and_a_label_over_it() =>
        Screenshot("--demo road --frames 45", 540, 960, Check);

    [Fact]
    public unsafe void A_landscape_window_shows_the_level_with_no_curtain_band_once_loaded() =>
        Screenshot("--autoplay --frames 300 --window-size 1200x700", 1200, 700, (px, width, height) =>
        {
            // The curtain's dark blue in a column strip is a band left over the level.
            for (int x = 0; x < width; x += 40)
            {
                int curtain = 0;
                for (int y = 0; y < height; y++)
                {
                    var c = px[y * width + x];
                    if (Math.Abs(c.R - 26) < 8 && Math.Abs(c.G - 33) < 8 && Math.Abs(c.B - 71) < 8) curtain++;
                }
                Assert.True(curtain < height / 4, $"column {x} is curtain blue over {curtain} of {height} rows");
            }
        });

    unsafe delegate void PixelCheck(Color* px, int width, int height);

    /// <summary>Runs the game in its window with <paramref name="args"/> on a fresh data folder and checks the screenshot of its last frame.</summary>
    static unsafe void Screenshot(string args, int width, int height, PixelCheck check)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
            RunWindowed(app, $"{args} --screenshot \"{shot}\" --data-dir \"{dir}\"");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(width, image.Width);
                Assert.Equal(height, image.Height);
                var px = Raylib.LoadImageColors(image);
                try { check(px, image.Width, image.Height); }
                finally { Raylib.UnloadImageColors(px); }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_window_opens_the_audio_device_or_says_in_one_line_that_it_plays_silently()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
            var (output, errors) = RunWindowed(app, $"--frames 5 --data-dir \"{dir}\"");
            var log = File.ReadAllText(Path.Combine(dir, "logs", "volley-road.log"));
            bool silent = log.Contains("No audio device could be opened; the game plays silently.");
            Assert.True(log.Contains("Audio device opened.") || silent, "the window never tried the audio device:\n" + log);
            // Raylib's own lines (its reason for no sound among them) go to the log, not onto stdout.
            Assert.Equal("", output);
            if (silent)
            {
                Assert.Contains("[Warning] Raylib: AUDIO: ", log);
                Assert.Equal("warning: No audio device could be opened; the game plays silently.", errors.TrimEnd());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static unsafe void Check(Color* px, int w, int h)
    {
        // The red cube stands at +x: its pixels sit right of centre, and its faces are shaded apart.
        long sumX = 0;
        int count = 0, minX = w, maxX = 0, minY = h, minR = 255, maxR = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (c.R > 120 && c.G < 70 && c.B < 70 && c.R > 2 * c.G)
                {
                    count++;
                    sumX += x;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    minR = Math.Min(minR, c.R);
                    maxR = Math.Max(maxR, c.R);
                }
            }
        Assert.True(count > 2000, $"only {count} red pixels: the cube is missing");
        float centroid = sumX / (float)count;
        Assert.True(centroid > w / 2f + 40, $"the +x cube is drawn at x={centroid}, not right of centre ({w / 2})");
        Assert.True(maxR - minR > 40, $"the cube's faces are all one shade ({minR}..{maxR}): no lighting");

        // Its label is white text just above it (narrow enough to miss the white kerb beside it).
        int white = 0;
        int cx = (int)centroid;
        for (int y = Math.Max(0, minY - 70); y < minY - 4; y++)
            for (int x = cx - 25; x < cx + 25; x++)
            {
                var c = px[y * w + x];
                if (c.R > 225 && c.G > 225 && c.B > 225) white++;
            }
        Assert.True(white > 200, $"{white} white pixels above the cube: no label");

        // The sky at the top is blue, not the clear colour of an empty frame.
        var sky = px[20 * w + w / 2];
        Assert.True(sky.B > sky.R + 40, $"sky colour {sky.R},{sky.G},{sky.B}");
    }

    /// <summary>The game's stdout and stderr.</summary>
    static (string Out, string Err) RunWindowed(string app, string args)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("dotnet", $"\"{app}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1024x1280x24\" dotnet \"{app}\" {args}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("this test needs a display or xvfb-run (apt-get install -y xvfb xauth)");
            return default;
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the windowed run did not finish in two minutes");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");
            return (stdout.Result, stderr.Result);
        }
    }
}
