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
        Screenshot("--demo road --frames 45 --window-size 540x960", 540, 960, Check);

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

    [Fact]
    public void The_first_window_fits_a_1366x768_screen_as_the_portrait_view_in_85_percent_of_its_height()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
            // A screen of its own, whatever display the other tests use.
            RunWindowed(app, $"--frames 5 --screenshot \"{shot}\" --data-dir \"{dir}\"", screen: "1366x768");
            var image = Raylib.LoadImage(shot);
            try { Assert.Equal((366, 652), (image.Width, image.Height)); }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, int, int> KeptWindows => new()
    {
        // Put back where and as it was left.
        { """{"Ints":{"WindowX":50,"WindowY":20,"WindowWidth":400,"WindowHeight":700,"Fullscreen":0}}""", 400, 700 },
        // Kept from a larger monitor: it would not fit this one, so it fits itself to it.
        { """{"Ints":{"WindowX":50,"WindowY":20,"WindowWidth":900,"WindowHeight":1600,"Fullscreen":0}}""", 366, 652 },
        // Fullscreen is put back too.
        { """{"Ints":{"WindowX":50,"WindowY":20,"WindowWidth":400,"WindowHeight":700,"Fullscreen":1}}""", 1366, 768 },
    };

    [Theory]
    [MemberData(nameof(KeptWindows))]
    public void The_window_opens_as_it_was_left_and_keeps_its_place_for_the_next_start(string prefs, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            var shot = Path.Combine(dir, "shot.png");
            var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
            RunWindowed(app, $"--frames 5 --screenshot \"{shot}\" --data-dir \"{dir}\"", screen: "1366x768");
            var image = Raylib.LoadImage(shot);
            try { Assert.Equal((width, height), (image.Width, image.Height)); }
            finally { Raylib.UnloadImage(image); }

            // What the next start finds: the window's own size, whether or not it ended fullscreen.
            var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement.GetProperty("Ints");
            bool fullscreen = width == 1366;
            Assert.Equal(fullscreen ? 1 : 0, kept.GetProperty("Fullscreen").GetInt32());
            Assert.Equal(fullscreen ? (400, 700) : (width, height), (kept.GetProperty("WindowWidth").GetInt32(), kept.GetProperty("WindowHeight").GetInt32()));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Starts the game in its window and prints the window's icon as X keeps it (width, height, then a
    // number per pixel), once the game has set it. Needs xdotool and xprop.
    const string ReadIcon = """
        set -u
        dotnet "$1" --frames 100000 --data-dir "$2" > /dev/null 2>&1 &
        pid=$!
        wid=$(timeout 60 xdotool search --sync --name "^Volley Road$" | head -n 1)
        icon=""
        for i in $(seq 1 100); do
          icon=$(xprop -id "$wid" -notype -f _NET_WM_ICON 32c _NET_WM_ICON 2>/dev/null)
          case "$icon" in *=*,*) break ;; esac
          sleep 0.1
        done
        kill $pid; wait $pid
        echo "$icon"
        """;

    [Fact]
    public async Task The_window_wears_the_icon_the_game_draws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vr-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "icon.sh");
            File.WriteAllText(script, ReadIcon);
            var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
            var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1366x768x24\" bash \"{script}\" \"{app}\" \"{Path.Combine(dir, "data")}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the window run did not end in two minutes");
            string err = await stderr;
            int equals = output.IndexOf('=');
            Assert.True(equals > 0, $"the window has no icon: {output}{err}");

            var numbers = output[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries).Select(uint.Parse).ToArray();
            var drawn = GameIcon.Draw(GameIcon.WindowSize);
            Assert.Equal((uint)drawn.Size, numbers[0]);
            Assert.Equal((uint)drawn.Size, numbers[1]);
            Assert.Equal(drawn.Size * drawn.Size, numbers.Length - 2);
            for (int i = 0; i < drawn.Size * drawn.Size; i++)
            {
                // X keeps each pixel as ARGB in one number.
                var b = drawn.Rgba.AsSpan(i * 4, 4);
                uint argb = (uint)b[3] << 24 | (uint)b[0] << 16 | (uint)b[1] << 8 | b[2];
                Assert.True(argb == numbers[i + 2], $"pixel {i}: the window's is {numbers[i + 2]:x8}, the drawn one {argb:x8}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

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
    static (string Out, string Err) RunWindowed(string app, string args, string? screen = null)
    {
        bool haveDisplay = screen == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("dotnet", $"\"{app}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 {screen ?? "1024x1280"}x24\" dotnet \"{app}\" {args}");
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
