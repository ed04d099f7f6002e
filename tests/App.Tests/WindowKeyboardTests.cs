/*
 * Plays the built game as a separate process through a generated bash script that sends key
 * presses, then checks what that run left behind. The script paces itself by polling the game's
 * output and its analytics file, and presses the next key only once the awaited line is there. The
 * test then reads the analytics reports and the recording, and runs the recording again headless
 * to compare digests and reports. The recording is complete only if the game quits by itself,
 * which is why the script ends by choosing Quit.
 */
using System.Diagnostics;
using Engine.Hosting.Replays;
using Engine.Input;

namespace App.Tests;

/// <summary>
/// Level 1 and on to level 2 with the keyboard alone, in the real window under Xvfb through
/// xdotool, then the recording replayed headless. Needs xvfb-run and xdotool.
/// </summary>
[Trait("Category", "Window")]
[Collection(OneWindowAtATime.Name)]
public class WindowKeyboardTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    // Space starts, D and A steer, then Tab and Return, again and again, claim and press NEXT; Space starts
    // level 2; Esc, Tab to Quit and Return end the game. It waits for the game's analytics lines.
    const string Drive = """
        set -u
        app=$1; data=$2; rec=$3
        dotnet "$app" --window-size 540x960 --data-dir "$data" --record "$rec" --replay-check 60 --frames 60000 --verbose > "$rec.out" 2>&1 &
        pid=$!
        wait_for() { for i in $(seq 1 $(($4 * 10))); do [ "$(grep -cs "$2" "$1")" -ge "$3" ] && return 0; sleep 0.1; done; echo "never saw $2 $3 times in $1"; cut -c1-120 "$data/analytics.jsonl"; kill $pid; exit 4; }
        wid=""
        for i in $(seq 1 300); do wid=$(xdotool search --name "Volley Road" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
        [ -z "$wid" ] && { echo "no window appeared"; kill $pid; exit 3; }
        xdotool windowfocus --sync "$wid"
        wait_for "$rec.out" 'GameEvent: SceneFinishLoading' 1 60
        sleep 1.5
        xdotool key space
        wait_for "$data/analytics.jsonl" '"level-started","level":0' 1 10
        xdotool keydown d; sleep 0.3; xdotool keyup d
        sleep 0.2
        xdotool keydown a; sleep 0.3; xdotool keyup a
        # Until the win panel is up nothing takes the focus; there it shows CLAIM, then NEXT once the coins are in.
        for i in $(seq 1 100); do
          grep -qs '"activity_name":"Next level"' "$data/analytics.jsonl" && break
          sleep 0.7; xdotool key Tab; sleep 0.2; xdotool key Return
        done
        # Level 2's menu: Space starts it, as it did level 1.
        wait_for "$rec.out" 'GameEvent: SceneFinishLoading' 2 30
        sleep 1.5
        xdotool key space
        wait_for "$data/analytics.jsonl" '"level-started","level":1' 1 10
        sleep 1
        xdotool key Escape
        sleep 0.5
        for i in 1 2 3 4 5; do xdotool key Tab; sleep 0.2; done
        xdotool key Return
        for i in $(seq 1 150); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
        if kill -0 $pid 2>/dev/null; then echo "Return on the focused Quit did not quit the game"; kill $pid; wait $pid; exit 5; fi
        wait $pid
        """;

    /// <summary>
    /// The script exits with 3 when no window appears, 4 when an awaited line never comes and 5
    /// when the game outlives Quit; otherwise its last wait passes on the game's own exit status.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_plays_level_one_claims_and_starts_level_two_and_it_replays()
    {
        var data = runs.NewFolder();
        var script = runs.NewFile("keys.sh");
        File.WriteAllText(script, Drive);
        var file = runs.NewFile("keys.replay");
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        var args = $"\"{app}\" \"{data}\" \"{file}\"";
        // With a display already set the script runs on it directly; without one, xvfb-run starts
        // a virtual screen, and -a lets it pick a free server number.
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("bash", $"\"{script}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" bash \"{script}\" {args}");
        WindowReplayTests.RunToEnd(psi);

        var reports = ReplayRuns.Reports(data);
        // Levels count from zero in the reports, so 0 here is level 1 and the 1 below is level 2.
        Assert.Contains(("level-completed", 0), reports);
        Assert.Contains(("level-started", 1), reports);
        var replay = ReplayFile.Read(file);
        Assert.False(replay.Truncated);
        // No pointer at all: the keys did it.
        Assert.DoesNotContain(replay.Frames, f => f.PointerHeld);
        // KeysHeld holds one bit per key, at the position of the key's number: key 3 would be 1 <<
        // 3, or 8. A ulong shift uses only the low six bits of its count, so this works for key
        // numbers below 64.
        ulong Bit(Key k) => 1UL << (int)k;
        Assert.Contains(replay.Frames, f => (f.KeysHeld & Bit(Key.D)) != 0);
        Assert.Contains(replay.Frames, f => (f.KeysHeld & Bit(Key.Tab)) != 0);

        // A fresh folder keeps the first run's saved data and reports out of the replay, so the
        // last comparison sees only what the replay itself wrote.
        var replayed = runs.NewFolder();
        var (code, output, err) = runs.Run("--headless", "--replay", file, "--replay-check", "60", "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"{replay.Digests.Count} digests matched", output);
        Assert.Equal(reports, ReplayRuns.Reports(replayed));
    }
}
