/*
 * Proves that a game played in a real window on a real clock can be replayed headless with the
 * same outcome. A headless copy of the menu first yields the click positions, which go to a bash
 * script that plays and records the game through xdotool. The recording is then replayed into a
 * second data folder, and its save files, analytics reports and digests are compared with those of
 * the window run. The data folder must be seeded with money before the script starts, and the
 * recording is read only after the script has ended.
 */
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
[Collection(OneWindowAtATime.Name)]
public class WindowReplayTests(ReplayRuns runs) : IClassFixture<ReplayRuns>
{
    // Starts the game recording, buys an upgrade on the menu (which saves at once) where the headless
    // game shows the card, taps to start, steers right and left, pauses with Esc and presses Quit. It waits for
    // the game's analytics lines rather than guessing how long a slow machine takes.
    const string Drive = """
        set -u
        app=$1; data=$2; rec=$3; buy_x=$4; buy_y=$5; quit_x=$6; quit_y=$7
        # --verbose puts the log on the console as it goes, where this script can watch for the game's signs.
        dotnet "$app" --window-size 540x960 --data-dir "$data" --record "$rec" --replay-check 60 --frames 30000 --verbose > "$rec.out" 2>&1 &
        pid=$!
        # Waits (up to $4 seconds) for a file to hold a text $3 times: the game's own signs that it is ready.
        wait_for() { for i in $(seq 1 $(($4 * 10))); do [ "$(grep -cs "$2" "$1")" -ge "$3" ] && return 0; sleep 0.1; done; echo "never saw $2 $3 times in $1"; kill $pid; exit 4; }
        wid=""
        for i in $(seq 1 300); do wid=$(xdotool search --name "Volley Road" 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
        [ -z "$wid" ] && { echo "no window appeared"; kill $pid; exit 3; }
        xdotool windowfocus --sync "$wid"
        press() { xdotool mousemove --window "$wid" "$1" "$2" mousedown 1; sleep 0.12; xdotool mouseup 1; }
        wait_for "$rec.out" 'GameEvent: SceneFinishLoading' 1 60
        sleep 1.5
        press "$buy_x" "$buy_y"
        sleep 1
        press 270 650
        wait_for "$data/analytics.jsonl" '"level-started","level":0' 1 10
        xdotool mousemove --window "$wid" 270 750 mousedown 1
        for s in $(seq 1 15); do xdotool mousemove --window "$wid" $((270 + s * 9)) 750; sleep 0.03; done
        for s in $(seq 1 30); do xdotool mousemove --window "$wid" $((405 - s * 9)) 752; sleep 0.03; done
        xdotool mouseup 1
        sleep 2
        xdotool key Escape
        sleep 1
        press "$quit_x" "$quit_y"
        wait $pid
        """;

    [Fact]
    public void A_window_run_driven_by_xdotool_replays_headless_to_the_same_save_and_digests()
    {
        var recorded = runs.NewFolder();
        SeedMoney(recorded);
        var (buy, quit) = Buttons();
        var script = runs.NewFile("drive.sh");
        File.WriteAllText(script, Drive);
        var file = runs.NewFile("window.replay");
        var app = Path.Combine(AppContext.BaseDirectory, "volley-road.dll");
        // The order must match `$1` to `$7` at the top of `Drive`. The positions are rounded to
        // whole pixels.
        var args = $"\"{app}\" \"{recorded}\" \"{file}\" {buy.X:0} {buy.Y:0} {quit.X:0} {quit.Y:0}";
        // An existing display is used as it is. Otherwise xvfb-run makes one, where `-a` picks a
        // free server number.
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = haveDisplay
            ? new ProcessStartInfo("bash", $"\"{script}\" {args}")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" bash \"{script}\" {args}");
        RunToEnd(psi);

        // The upgrade was bought and the run started: the clicks reached the game.
        var reports = ReplayRuns.Reports(recorded);
        Assert.Contains(("level-started", 0), reports);
        var saves = ReplayRuns.SaveFiles(recorded);
        // These three names do not count as proof of a purchase, so some other save file has to be
        // there.
        Assert.True(saves.Any(f => f.Name is not ("save2.dat" or "prefs.json" or "era")),
            "no upgrade was bought: " + string.Join(", ", saves.Select(f => f.Name)));
        var replay = ReplayFile.Read(file);
        Assert.False(replay.Truncated);
        // A fixed step would give a single distinct frame time, while a real clock gives many.
        var times = replay.Frames.Select(f => f.FrameTime).Distinct().Count();
        Assert.True(times > 10, $"only {times} different frame times: not a real clock");
        // `Drive` drags right from x 270 in 15 steps of 9 up to 405, passing 350 at the ninth
        // (351).
        Assert.Contains(replay.Frames, f => f.PointerHeld && f.Pointer.X > 350);

        // This folder gets no `SeedMoney` call, so the saves can only match if the replay brings
        // the starting money with it.
        var replayed = runs.NewFolder();
        // The check interval is the 60 that `Drive` recorded with.
        var (code, output, err) = runs.Run("--headless", "--replay", file, "--replay-check", "60", "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Contains($"{replay.Digests.Count} digests matched", output);
        Assert.Equal(saves, ReplayRuns.SaveFiles(replayed));
        Assert.Equal(reports, ReplayRuns.Reports(replayed));
    }

    /// <summary>
    /// Runs the process for at most two minutes and fails the test unless it exits with 0.
    /// </summary>
    internal static void RunToEnd(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. A full pipe would otherwise block the
        // child and turn a long output into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The game is a grandchild of this process, under bash and perhaps xvfb-run, so the
            // whole tree has to go.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end in two minutes (did Esc reach it?)");
        }
        // `Drive` exits with 3 when no window appears and 4 when an awaited text never comes.
        // Otherwise it passes on the game's own exit code through `wait`.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }

    /// <summary>
    /// Both the window run and `Buttons` start from this save, so the same card can be bought in
    /// each. The runtime is disposed on return, before anything else opens the folder.
    /// </summary>
    static void SeedMoney(string dir)
    {
        Directory.CreateDirectory(dir);
        using var seeding = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
        Assert.True(Kestrune.SaveSystem.SavePlayer(seeding, new Kestrune.GameData(5000, 0)));
    }

    /// <summary>Where the menu's first upgrade card and the pause panel's Quit show in a 540 × 960 window, from top left, as xdotool counts.</summary>
    internal static (Vector2 Buy, Vector2 Quit) Buttons()
    {
        var dir = Directory.CreateTempSubdirectory("vr-buttons-").FullName;
        try
        {
            SeedMoney(dir);
            var script = new ScriptedInput();
            // Declared inside the `try`, so the host is disposed before the `finally` deletes its
            // folder.
            using var host = new HeadlessHost(new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 1 }), script);
            var assets = GameContent.Install(host.Runtime);
            assets.DevelopmentKeys.Value = true;
            host.Runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            host.RunUntil(() => !assets.IsSceneTransitioning.Value && host.Runtime.FindByName("Main menu") != null, 600);
            // Gives null while the object is missing or its button is disabled or inactive, which
            // lets it serve as a wait condition.
            UIButton? Shown(string name) =>
                host.Runtime.FindByName(name)?.GetComponent<UIButton>() is { Interactable: true, IsActiveAndEnabled: true } b ? b : null;
            var cards = new List<UIButton>();
            host.Runtime.FindByName("Upgrades")!.GetComponentsInChildren(cards);
            var card = cards.First(b => b.Interactable && b.IsActiveAndEnabled);
            var buy = card.GameObject.GetComponent<UIRect>()!.ScreenCenter;
            // The pause panel is opened over the menu here but during a level in `Drive`, so Quit
            // must sit in the same place in both.
            script.Press(Key.Escape);
            host.RunUntil(() => Shown("Quit button") != null, 200);
            var quit = Shown("Quit button")!.GameObject.GetComponent<UIRect>()!.ScreenCenter;
            // Screen positions count y from the bottom and xdotool from the top: 200 becomes 760.
            // The 960 must stay equal to the height in `Drive`'s `--window-size`.
            return (new Vector2(buy.X, 960 - buy.Y), new Vector2(quit.X, 960 - quit.Y));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
