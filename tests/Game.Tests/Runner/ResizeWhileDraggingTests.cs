using System.Numerics;
using Content;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Game.Tests.ContentScenes;

namespace Game.Tests.Runner;

/// <summary>
/// The real runner in the real game scene, the finger held down while the window changes size,
/// shrinks to a pixel, is minimised (a zero size) and the game is paused under it.
/// </summary>
public class ResizeWhileDraggingTests
{
    static (GameAssets Assets, SceneObject Player) StartRun(TestHost host)
    {
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(2);
        Assert.True(assets.IsGameStarted.Value);
        return (assets, host.Runtime.FindWithTag("Player")!);
    }

    /// <summary>One frame at the given window size with the finger held at a share of its width.</summary>
    static void HeldFrame(TestHost host, int width, int height, float across)
    {
        var script = host.Host.Script;
        script.Width = width;
        script.Height = height;
        script.Hold(new Vector2(across * Math.Max(1, width), 0.3f * Math.Max(1, height)));
        host.Step();
    }

    static void AssertInView(TestHost host, SceneObject player, string when)
    {
        var p = player.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{when}: the runner is at {p}");
        Assert.InRange(p.X, -Content.Scenes.GameScene.RunnerClamp, Content.Scenes.GameScene.RunnerClamp);
        var camera = host.Runtime.Graphics.MainCamera!;
        var c = camera.Transform.Position;
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z), $"{when}: the camera is at {c}");
        // Across, the road is kept in frame at once whatever the shape; up and down the camera may
        // take a few frames to settle after a sudden change, so only its depth is held there.
        var onScreen = camera.WorldToScreenPoint(p + new Vector3(0f, 1f, 0f));
        Assert.True(onScreen.Z > camera.NearClipPlane && onScreen.Z < camera.FarClipPlane && float.IsFinite(onScreen.Y)
                    && onScreen.X >= 0f && onScreen.X <= camera.PixelWidth,
            $"{when}: the runner is off the {camera.PixelWidth}x{camera.PixelHeight} screen at {onScreen}");
    }

    // The level files of a test folder are the shipped ones: the remote facade has none.
    static void AssertNoErrors(TestHost host) =>
        Assert.All(host.Log.Texts(LogLevel.Error), e => Assert.Equal("Couldn't get levels from remote config", e));

    [Fact]
    public void A_pause_with_the_finger_down_and_resizes_under_it_leave_the_runner_on_the_road_and_in_view()
    {
        using var host = new TestHost();
        var (assets, player) = StartRun(host);
        var menu = host.Runtime.FindObjectOfType<PauseMenu>()!;
        for (int i = 0; i < 10; i++) HeldFrame(host, 540, 960, 0.5f + 0.01f * i);

        // Esc with the finger still down: paused frames take no time, and the drag goes on over them.
        host.Host.Script.Press(Key.Escape);
        host.Step(2);
        Assert.True(menu.IsPaused);
        (int W, int H)[] sizes = [(1000, 700), (1, 1), (0, 0), (540, 960)];
        foreach (var (w, h) in sizes)
            for (int i = 0; i < 5; i++)
            {
                HeldFrame(host, w, h, 0.4f + 0.05f * i);
                AssertInView(host, player, $"paused at {w}x{h}");
            }
        Assert.Equal(0f, assets.HorizontalSwipe.Value);

        host.Host.Script.Press(Key.Escape);
        host.Step(2);
        Assert.False(menu.IsPaused);
        float z = player.Transform.Position.Z;
        for (int i = 0; i < 30; i++)
        {
            HeldFrame(host, 540, 960, 0.5f - 0.01f * i);
            AssertInView(host, player, "after the pause");
        }
        Assert.True(player.Transform.Position.Z > z + 1f, "the runner runs on");
        Assert.True(player.Transform.Position.X < 0f, "and follows the finger to the left");
        AssertNoErrors(host);
    }

    [Fact]
    public void Random_resizes_a_one_pixel_and_a_minimised_window_while_dragging_keep_the_runner_in_view()
    {
        using var host = new TestHost();
        var (_, player) = StartRun(host);
        var random = new System.Random(7);
        float across = 0.5f;
        int width = 540, height = 960;
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 6 == 0)
                (width, height) = random.Next(8) switch
                {
                    0 => (1, 1),
                    1 => (0, 0),
                    _ => (random.Next(100, 2000), random.Next(100, 2000)),
                };
            across = Math.Clamp(across + (float)(random.NextDouble() - 0.5) * 0.2f, 0f, 1f);
            HeldFrame(host, width, height, across);
            AssertInView(host, player, $"frame {frame} at {width}x{height}");
        }
        AssertNoErrors(host);
    }
}
