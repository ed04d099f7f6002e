/*
 * Spawns the pooled pop-up over a runner at the road's centre and both clamped edges, in three
 * window sizes, and projects its label to pixels on each frame. Boot and run start are borrowed
 * from ReadableRunTests, and the shipped font's widths stand in for the headless measure, so the
 * label is as wide as a player sees it.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Game.Tests.ContentScenes;

/// <summary>A pop-up over the runner is read whole: at the road's edge it slides in rather than leave the window.</summary>
public class PopupInViewTests
{
    public static TheoryData<int, int, float> Cases()
    {
        var cases = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080) })
            foreach (float x in new[] { -Content.Scenes.GameScene.RunnerClamp, 0f, Content.Scenes.GameScene.RunnerClamp })
                cases.Add(w, h, x);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_long_item_pop_up_stays_in_the_window(int width, int height, float runnerX)
    {
        using var host = new TestHost();
        // Set before boot, so text laid out from then on uses the shipped font's widths.
        host.Runtime.Ui.TextMeasurer = ShippedFontMeasurer.Load();
        var assets = ReadableRunTests.BootOn(host, width, height);
        ReadableRunTests.StartRun(host, assets);
        var runner = host.Runtime.FindWithTag(GameNames.PlayerTag)!.Transform;
        runner.Position = new Vector3(runnerX, runner.Position.Y, runner.Position.Z);
        host.Step();

        var shown = host.Runtime.Pool.Spawn(PopupTemplates.Popup, Vector3.Zero, Quaternion.Identity, runner);
        shown.Transform.LocalPosition = new Vector3(0f, RunPopups.Height, 0f);
        var popup = shown.GetComponent<Popup>()!;
        var label = shown.GetComponent<TextLabel>()!;
        popup.Show("Second gun · 10 s", Color.White);
        var camera = host.Runtime.Graphics.MainCamera!;
        // Checked frame by frame because the pop-up may move while it shows; it stops early once
        // the pop-up hides.
        for (int frame = 0; frame < 30 && popup.IsShowing; frame++)
        {
            host.Step();
            var p = camera.WorldToScreenPoint(shown.Transform.Position);
            // Pixels per world unit at the label's depth: the view is 2 · depth · tan(half the
            // angle) units tall, and dividing degrees by 360 rather than 180 gives that half angle
            // in radians.
            float perUnit = camera.PixelHeight / (2f * p.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
            float half = label.Width * perUnit / 2f;
            Assert.True(p.X - half >= 0f && p.X + half <= camera.PixelWidth,
                $"frame {frame}: the pop-up spans {p.X - half:F0} to {p.X + half:F0} px of {camera.PixelWidth} over a runner at x {runnerX}");
        }
    }
}
