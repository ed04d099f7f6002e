using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.ContentScenes;

namespace Game.Tests.Targets;

/// <summary>An enemy's hit points are read before the runner reaches it, never over the runner.</summary>
public class EnemyLabelTests
{
    // The screen box of an upright box of the given width and height around a world point.
    static (Vector2 Low, Vector2 High) ScreenBox(Camera camera, Vector3 centre, float width, float height)
    {
        var a = camera.WorldToScreenPoint(centre - new Vector3(width / 2f, height / 2f, 0f));
        var b = camera.WorldToScreenPoint(centre + new Vector3(width / 2f, height / 2f, 0f));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    [Fact]
    public void An_enemy_label_never_shows_over_the_runner_as_the_runner_closes_in()
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        ReadableRunTests.StartRun(host, assets);
        assets.CanShoot.Value = false;
        var camera = host.Runtime.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var runner = host.Runtime.FindWithTag("Player")!.Transform;
        // Beside the runner's lane, so it is passed rather than met.
        var enemy = host.Runtime.Instantiate(TargetFixtures.Templates(host, assets: assets).Enemy,
            new Vector3(runner.Position.X + 0.8f, 0f, runner.Position.Z + 14f), Quaternion.Identity);
        var label = enemy.Transform.FindInChildren("HitPoints")!.GameObject.GetComponent<TextLabel>()!;
        host.Step();
        Assert.True(label.Enabled, "far ahead, the hit points show");

        int shownFrames = 0, hiddenFrames = 0;
        // On until the enemy is well behind: passed, it stands between the camera and the runner.
        for (int frame = 0; frame < 240 && enemy.Transform.Position.Z > runner.Position.Z - 6f; frame++)
        {
            host.Step();
            if (!label.Enabled) { hiddenFrames++; continue; }
            shownFrames++;
            var (labelLow, labelHigh) = ScreenBox(camera, label.Transform.Position, label.Size * 1.2f, label.Size);
            var (runnerLow, runnerHigh) = ScreenBox(camera, runner.Position + new Vector3(0f, 1.05f, 0f), 1f, 2.1f);
            bool apart = labelHigh.X < runnerLow.X || runnerHigh.X < labelLow.X || labelHigh.Y < runnerLow.Y || runnerHigh.Y < labelLow.Y;
            Assert.True(apart, $"the label {labelLow}-{labelHigh} covers the runner {runnerLow}-{runnerHigh}");
        }
        Assert.True(shownFrames > 0 && hiddenFrames > 0, $"shown {shownFrames} frames, hidden {hiddenFrames}");
    }
}
