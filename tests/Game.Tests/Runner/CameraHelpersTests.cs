/*
 * Checks the components that tie cameras, the runner and UI positions together, in small scenes
 * built by hand. The first test moves a player object from side to side and reads where the main
 * camera ends up. The second places a world object from a UI element and projects it back to the
 * screen to compare.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;

namespace Game.Tests.Runner;

public class CameraHelpersTests
{
    [Fact]
    public void The_run_camera_follows_the_runner_down_the_road_without_swaying()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var player = rt.CreateObject("Player");
        player.Tag = "Player";
        var main = rt.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        var run = rt.CreateObject("Run camera");
        var vcam = run.AddComponent<VirtualCamera>(v => v.FollowOffset = new Vector3(0, 7, -8));
        run.AddComponent<SnapCameraX>(s => s.snapValue = 0.5f);
        run.AddComponent<SetFollower>(f => f.vcam = vcam);
        host.Step();
        // The test sets no follow target itself, so SetFollower must have found the player by the
        // end of the first step.
        Assert.Same(player.Transform, vcam.Follow);

        for (int i = 0; i < 60; i++)
        {
            player.Transform.Position = new Vector3(MathF.Sin(i * 0.3f) * 3f, 0f, i * 0.2f);
            host.Step();
            Assert.Equal(0.5f, main.Transform.Position.X, 4);
        }
        // The last loop pass puts the player at z 59 * 0.2 = 11.8, so the camera belongs at 3.8.
        Assert.Equal(player.Transform.Position.Z - 8f, main.Transform.Position.Z, 3);
        Assert.Equal(7f, main.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_object_stands_under_a_ui_element_five_units_in_front_of_the_camera()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var main = rt.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        var camera = main.AddComponent<Camera>();
        var ui = rt.CreateObject("Slot");
        ui.Transform.Position = new Vector3(400, 700, 0);
        var obj = rt.CreateObject("Icon");
        obj.AddComponent<CanvasToWorldPositioner>(c => c.target = ui.Transform);
        host.Step(2);
        var screen = camera.WorldToScreenPoint(obj.Transform.Position);
        Assert.Equal(400f, screen.X, 2);
        Assert.Equal(700f, screen.Y, 2);
        Assert.Equal(5f, screen.Z, 3);
    }
}
