using System.Diagnostics;
using System.Numerics;
using Content;
using Engine;
using Engine.Hosting;
using Engine.Hosting.Replays;
using Engine.Input;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// Plays a level in the real window under Xvfb with xdotool's mouse and keys on a real clock,
/// records it, and replays the recording headless. Needs xvfb-run and xdotool.
/// </summary>
[Trait("Category", "Window")]
public class WindowReplayTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    // Starts the game recording, taps to start, steers right and left, completes the level with N,
    // presses CLAIM where the headless game shows it, and once the level is banked pauses with Esc
    // and presses Quit. It waits for
    // the game's analytics lines rather than guessing how long a slow machine takes.
    const string Drive = """
        set -u
        app=$1; data=$2; rec=$3; claim_x=$4; claim_y=$5; quit_x=$6; quit_y=$7
        dotnet "$app" --data-dir "$data" --record "$rec" --replay-check 60 --dev --frames 30000 &
        pid=$!
        # Waits (up to $4 seconds) for a file to hold a text $3 times: the game's own signs that it is ready.
        wait_for() { for i in $(seq 1 $(($4 * 10))); do [ "$(grep -cs "$2" "$1")" -ge "$3" ] && return 0; sleep 0.1; done; echo "never saw $2 $3 times in $1"; kill $pid; exit 4; }
        wid=""
        for i in $(seq 1 300); do wid=$(xdotool search --name "Volley Road" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
        [ -z "$wid" ] && { echo "no window appeared"; kill $pid; exit 3; }
        xdotool windowfocus --sync "$wid"
        press() { xdotool mousemove --window "$wid" "$1" "$2" mousedown 1; sleep 0.12; xdotool mouseup 1; }
        wait_for "$data/logs/volley-road.log" 'GameEvent: SceneFinishLoading' 1 60
        sleep 1.5
        press 270 650
        wait_for "$data/analytics.jsonl" '"level-started","level":0' 1 10
        xdotool mousemove --window "$wid" 270 750 mousedown 1
        for s in $(seq 1 15); do xdotool mousemove --window "$wid" $((270 + s * 9)) 750; sleep 0.03; done
        for s in $(seq 1 30); do xdotool mousemove --window "$wid" $((405 - s * 9)) 752; sleep 0.03; done
        xdotool mouseup 1
        sleep 0.5
        xdotool key n
        sleep 3
        press "$claim_x" "$claim_y"
        wait_for "$data/analytics.jsonl" '"level-completed","level":0' 1 30
        sleep 1
        xdotool key Escape
        sleep 1
        press "$quit_x" "$quit_y"
        wait $pid
        """;

    [Fact]
    public void A_window_run_driven_by_xdotool_replays_headless_to_the_same_save_and_digests()
    {
        var (claim, quit) = Buttons();
        var script = runs.NewFile("drive.sh");
        File.WriteAllText(script, Drive);
        var recorded = runs.NewFolder();
        var file = runs.NewFile("window.replay");
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        var args = $"\"{app}\" \"{recorded}\" \"{file}\" {claim.X:0} {claim.Y:0} {quit.X:0} {quit.Y:0}";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("bash", $"\"{script}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" bash \"{script}\" {args}");
        RunToEnd(psi);

        // The run in the window won its level: the steering, N and CLAIM all reached the game.
        var reports = ReplayRuns.Reports(recorded);
        Assert.Contains(("level-completed", 0), reports);
        var save = File.ReadAllBytes(Path.Combine(recorded, "save2.dat"));
        var replay = ReplayFile.Read(file);
        Assert.False(replay.Truncated);
        var times = replay.Frames.Select(f => f.FrameTime).Distinct().Count();
        Assert.True(times > 10, $"only {times} different frame times: not a real clock");
        Assert.Contains(replay.Frames, f => f.PointerHeld && f.Pointer.X > 350);

        var replayed = runs.NewFolder();
        var (code, output, err) = runs.Run("--headless", "--replay", file, "--replay-check", "60", "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"{replay.Digests.Count} digests matched", output);
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(replayed, "save2.dat")));
        Assert.Equal(reports, ReplayRuns.Reports(replayed));
    }

    static void RunToEnd(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end in two minutes (did Esc reach it?)");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }

    /// <summary>Where the win panel's CLAIM and the pause panel's Quit show in a 540 × 960 window, from top left, as xdotool counts.</summary>
    static (Vector2 Claim, Vector2 Quit) Buttons()
    {
        var dir = Directory.CreateTempSubdirectory("vr-buttons-").FullName;
        try
        {
            var script = new ScriptedInput();
            using var host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 1 }), script);
            var assets = GameContent.Install(host.Runtime);
            assets.DevelopmentKeys.Value = true;
            host.Runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            host.RunUntil(() => !assets.IsSceneTransitioning.Value && host.Runtime.FindByName("Main menu") != null, 600);
            script.Tap(new Vector2(270, 300)).Idle(10).Press(Key.N);
            UIButton? Shown(string name) =>
                host.Runtime.FindByName(name)?.GetComponent<UIButton>() is { Interactable: true, IsActiveAndEnabled: true } b ? b : null;
            host.RunUntil(() => Shown("Claim") != null, 2000);
            var claim = Shown("Claim")!.GameObject.GetComponent<UIRect>()!.ScreenCenter;
            script.Press(Key.Escape);
            host.RunUntil(() => Shown("Quit button") != null, 200);
            var quit = Shown("Quit button")!.GameObject.GetComponent<UIRect>()!.ScreenCenter;
            return (new Vector2(claim.X, 960 - claim.Y), new Vector2(quit.X, 960 - quit.Y));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
