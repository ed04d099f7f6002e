/*
 * Drives the booted game, or a bare camera with a tap effect, through scripted taps and purchases,
 * then reads the scene and the pool to see what the player would see. Both tap tests rely on the
 * pool's count of waiting bursts: it falls when a tap takes one and must be back at its start
 * value before the next tap is judged.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Game.Tests.ContentScenes;

/// <summary>The tap effect and the launcher on the runner's hand, in the shipped game scene.</summary>
public class TapAndLauncherTests
{
    [Fact]
    public void Taps_in_the_game_throw_gold_from_under_the_finger_out_of_bursts_made_ahead()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var assets = GameContent.Boot(rt);
        BootTests.WaitForLevel(host, assets);
        Assert.Equal(TapEffect.Bursts, rt.Pool.CountWaiting(TapEffect.Dollars));
        var camera = rt.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var spot = rt.FindByName("Tap spot")!.Transform;

        // The tap that starts the run shows its burst too, and so does every tap while running.
        var taps = new[] { new Vector2(270f, 480f), new Vector2(90f, 300f), new Vector2(450f, 800f) };
        foreach (var at in taps)
        {
            host.Host.Script.Tap(at);
            host.Step(2);
            // Finds one burst under the tap spot, which is this tap's own because the loop waits
            // below until the earlier ones are back in the pool.
            var burst = spot.GameObject.GetComponentInChildren<ParticleSystem>();
            Assert.True(burst is { ParticleCount: > 0 }, $"no burst for the tap at {at}");
            // The emitter position is local to the burst, so it goes to world space and then to
            // the screen before it is compared with the finger, to within half a pixel.
            var start = camera.WorldToScreenPoint(burst!.Transform.TransformPoint(burst.EmitterPosition));
            Assert.True(Vector2.Distance(at, new Vector2(start.X, start.Y)) < 0.5f, $"tap at {at}, burst from {start}");
            host.RunUntil(() => rt.Pool.CountWaiting(TapEffect.Dollars) == TapEffect.Bursts, 120);
        }
        Assert.True(assets.IsGameStarted.Value);
        Assert.True(rt.Pool.SpawnedCount(TapEffect.Dollars) >= taps.Length);
    }

    [Fact]
    public void The_first_tap_on_a_newly_built_level_allocates_nothing()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        long least = long.MaxValue;
        // The first round warms the code; each one builds the camera and its tap effect afresh, as a level does.
        for (int round = 0; round < 4; round++)
        {
            var cameraObject = rt.CreateObject("Camera");
            var tap = TapEffect.Build(rt, cameraObject.AddComponent<Camera>());
            // Lets the new objects run their first frames before the meter starts, so their set-up
            // is not counted as the tap's cost.
            host.Step(2);
            int waiting = rt.Pool.CountWaiting(TapEffect.Dollars);
            var meter = AllocationMeter.Start();
            host.Host.Script.Tap(new Vector2(200f, 300f));
            host.Step(2);
            long bytes = meter.Bytes;
            // Proves that the measured tap really took a burst; without this, a tap that did
            // nothing would pass as free of allocation.
            Assert.Equal(waiting - 1, rt.Pool.CountWaiting(TapEffect.Dollars));
            // Takes the smallest of rounds 1 to 3, so an unrelated allocation in one round does
            // not fail the test, while a cost paid on each tap still shows.
            if (round > 0) least = Math.Min(least, bytes);
            host.RunUntil(() => rt.Pool.CountWaiting(TapEffect.Dollars) == waiting, 120);
            rt.Destroy(tap.GameObject);
            rt.Destroy(cameraObject);
            host.Step();
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_launcher_on_the_runners_hand_follows_every_gun_level_bought()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var assets = GameContent.Boot(rt);
        BootTests.WaitForLevel(host, assets);
        var player = rt.FindWithTag(GameNames.PlayerTag)!;
        // Joins the names of the visible launchers in the right hand of the one active era model.
        // Two shown at once would give text such as "Gun0 Gun1" and fail the comparison, and none
        // would give an empty string.
        string Shown()
        {
            var model = player.Transform.Children.Select(c => c.GameObject).Single(o => o.Name.StartsWith("Era") && o.ActiveSelf);
            var hand = CharacterRig.FindBone(model.Transform, CharacterRig.BoneNames[CharacterRig.RightHand])!;
            return string.Join(" ", hand.Children.Select(c => c.GameObject).Where(o => o.Name.StartsWith("Gun") && o.ActiveInHierarchy).Select(o => o.Name));
        }

        var seen = new List<int>();
        // Past the last threshold too: the top launcher stays.
        for (int bought = 0; bought < 30; bought++)
        {
            host.Step();
            int level = assets.GunLevel.Value;
            Assert.Equal("Gun" + level, Shown());
            if (!seen.Contains(level)) seen.Add(level);
            // Buys after the check, so the first pass sees the launcher with nothing bought.
            assets.GunCollectionUpgrade.IncreaseLevel(1);
        }
        // Levels are noted on first sight, so this demands each one from 0 up, in order, with none
        // skipped.
        Assert.Equal(Enumerable.Range(0, Economy.GunThresholds.Length), seen);
    }
}
