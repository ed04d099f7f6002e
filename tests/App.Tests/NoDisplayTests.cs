/*
 * Starts the game without --headless in a child process, where the display variables can be set
 * for it alone, and checks how it gives up. Each row of Displays supplies DISPLAY, WAYLAND_DISPLAY
 * and the exact line expected on stderr, which must also reach the log in the data folder.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The window run where no window can be opened: one line, the log says it too, exit 1.</summary>
public class NoDisplayTests
{
    /// <summary>
    /// A null leaves that variable unset, which is different from setting it to an empty text.
    /// </summary>
    public static TheoryData<string?, string?, string> Displays => new()
    {
        { null, null, "volley-road: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless to play without a window" },
        // A display number nothing listens on.
        { ":4711", null, "volley-road: cannot open the display :4711: no X server answers there; run with --headless to play without a window" },
        // Wayland alone: the window is drawn through X11, which needs XWayland's DISPLAY.
        { null, "wayland-4711", "volley-road: cannot open a window: DISPLAY is not set, and the window needs X11 (XWayland under Wayland); run with --headless to play without a window" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task Says_why_in_one_line_suggests_headless_and_exits_1(string? display, string? wayland, string line)
    {
        var dir = Directory.CreateTempSubdirectory("vr-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(GameProcess.BinDir, "volley-road.dll"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dir);
            // The child's environment starts as a copy of the test's own, so under xvfb-run a
            // working DISPLAY would leak in unless both are removed first.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
            using var game = Process.Start(psi)!;
            // Both reads start before the wait, because a child that fills a redirected pipe
            // nobody reads blocks and does not exit.
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();
            // If the game is still running after a minute, the wait throws and the test fails
            // instead of hanging.
            using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await game.WaitForExitAsync(cancel.Token);

            Assert.Equal(1, game.ExitCode);
            Assert.Equal(line, (await error).TrimEnd());
            Assert.Equal("", await output);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "volley-road.log"));
            // The log has the same message at Error level without the program's name, which the
            // range cuts off.
            Assert.Contains("[Error] " + line["volley-road: ".Length..], log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
