using System.Diagnostics;
using Engine.Hosting.Replays;

namespace App.Tests;

/// <summary>
/// A click as quick as a click can be, in the real window under Xvfb: xdotool presses and lets go
/// with nothing between, so both reach the window before its next frame. Needs xvfb-run and xdotool.
/// </summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowClickTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    // Opens the pause panel with Esc on the menu and clicks Quit once with no hold; the game must
    // then quit by itself.
    const string Drive = """
        set -u
        app=$1; data=$2; rec=$3; quit_x=$4; quit_y=$5
        dotnet "$app" --window-size 540x960 --data-dir "$data" --record "$rec" --replay-check 60 --frames 30000 --verbose > "$rec.out" 2>&1 &
        pid=$!
        wid=""
        for i in $(seq 1 300); do wid=$(xdotool search --name "Volley Road" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
        [ -z "$wid" ] && { echo "no window appeared"; kill $pid; exit 3; }
        xdotool windowfocus --sync "$wid"
        for i in $(seq 1 600); do grep -qs 'GameEvent: SceneFinishLoading' "$rec.out" && break; sleep 0.1; done
        sleep 1.5
        xdotool key Escape
        sleep 1
        xdotool mousemove --window "$wid" "$quit_x" "$quit_y"
        sleep 0.3
        xdotool mousedown 1 mouseup 1
        for i in $(seq 1 150); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
        if kill -0 $pid 2>/dev/null; then echo "the quick click on Quit did not quit the game"; kill $pid; wait $pid; exit 5; fi
        wait $pid
        """;

    [Fact]
    public void A_click_with_no_hold_on_the_pause_panels_quit_quits_and_replays_exactly()
    {
        var data = runs.NewFolder();
        var (_, quit) = WindowReplayTests.Buttons();
        var script = runs.NewFile("click.sh");
        File.WriteAllText(script, Drive);
        var file = runs.NewFile("click.replay");
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        var args = $"\"{app}\" \"{data}\" \"{file}\" {quit.X:0} {quit.Y:0}";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("bash", $"\"{script}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" bash \"{script}\" {args}");
        WindowReplayTests.RunToEnd(psi);

        // The press had a frame of its own, then the release did.
        var replay = ReplayFile.Read(file);
        Assert.False(replay.Truncated);
        int presses = replay.Frames.Zip(replay.Frames.Skip(1)).Count(f => !f.First.PointerHeld && f.Second.PointerHeld);
        Assert.Equal(1, presses);

        var replayed = runs.NewFolder();
        var (code, output, err) = runs.Run("--headless", "--replay", file, "--replay-check", "60", "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"{replay.Digests.Count} digests matched", output);
    }
}
