/*
 * Checks the three movement helpers of Utility: a slide between two transforms, coins flying to a
 * screen point, and a world object flying into a tagged UI element. The two flights need a main
 * camera, because the goal is given in pixels and has to be turned into a world point. Each helper
 * reports its end through a callback, and the tests check at which frame that happens relative to
 * the movement and the shrinking.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Kestrune;

namespace Game.Tests.Flow;

public class FlyToUiTests
{
    /// <summary>
    /// An empty component, needed only because two of the helpers take a component as their owner.
    /// </summary>
    sealed class Owner : Component { }

    /// <summary>
    /// The tag is set before the camera component is added, so the object already carries it when
    /// the camera appears.
    /// </summary>
    static Camera MainCamera(TestHost host)
    {
        var cam = host.Runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 5, -10);
        return cam.AddComponent<Camera>();
    }

    [Fact]
    public void A_ui_slide_is_linear_in_physics_steps()
    {
        using var host = new TestHost();
        var owner = host.Runtime.CreateObject("o").AddComponent<Owner>();
        var a = host.Runtime.CreateObject("a").Transform;
        var b = host.Runtime.CreateObject("b").Transform;
        b.LocalPosition = new Vector3(100, 0, 0);
        bool done = false;
        host.Host.FrameTime = 0.02f;
        // The distance of 100 over 0.1 s gives 20 units for each frame of 0.02 s. That makes 20
        // after the call and 60 two frames later. Three more frames would lead to 120, but the
        // slide stops at 100.
        Utility.UiRectMoveTowards(owner, 0.1f, a, b, () => done = true);
        Assert.Equal(20f, a.LocalPosition.X, 3); // the first step runs at once
        host.Step(2);
        Assert.Equal(60f, a.LocalPosition.X, 3);
        host.Step(3);
        Assert.Equal(100f, a.LocalPosition.X, 3);
        Assert.False(done); // the end is seen on the step after the last move
        host.Step(1);
        Assert.True(done);
    }

    [Fact]
    public void Coins_fly_to_the_screen_point_and_vanish_exactly_at_the_end()
    {
        using var host = new TestHost();
        var camera = MainCamera(host);
        var owner = host.Runtime.CreateObject("o").AddComponent<Owner>();
        var coin = host.Runtime.CreateObject("coin").Transform;
        coin.Position = new Vector3(2, 0, 5);
        var counter = host.Runtime.CreateObject("counter").Transform;
        counter.Position = new Vector3(500, 900, 0); // a UI element's pixel position
        bool arrived = false;
        host.Host.FrameTime = 0.02f;
        Utility.MoveTowardsCoins(owner, 0.2f, coin, counter, () => arrived = true);
        // The flight of 0.2 s takes ten frames of 0.02 s, and two more leave room for the
        // callback.
        host.Step(12);
        Assert.True(arrived);
        var expected = camera.ScreenToWorldPoint(500, 900, 5);
        Assert.True(Vector3.Distance(expected, coin.Position) < 1e-3f, $"{coin.Position} vs {expected}");
        Assert.Equal(Vector3.Zero, coin.LocalScale);
    }

    [Fact]
    public void A_world_object_flies_into_a_tagged_ui_element_and_shrinks_away()
    {
        using var host = new TestHost();
        var camera = MainCamera(host);
        var ui = host.Runtime.CreateObject("Money icon");
        // The helper is given only the tag, so the target must carry it before the call.
        ui.Tag = "MoneyUI";
        ui.Transform.Position = new Vector3(480, 900, 0);
        var gem = host.Runtime.CreateObject("gem").Transform;
        gem.Position = new Vector3(0, 1, 6);
        bool arrived = false;
        Utility.MoveTowardsUI(gem, "MoneyUI", 0.5f, () => arrived = true);
        host.Step(30);
        Assert.False(arrived);
        host.Step(70); // 1.5 s in all
        Assert.True(arrived);
        var target = camera.ScreenToWorldPoint(480, 900, 20);
        Assert.True(Vector3.Distance(target, gem.Position) < 0.05f, $"{gem.Position} vs {target}");
        // Arriving and vanishing are separate: the callback has already run while more than 0.3 of
        // the scale is left. Code that removes the object in the callback would cut the shrinking
        // short.
        Assert.True(gem.LocalScale.X > 0.3f); // the shrink starts after 1 s and lasts 1 s
        host.Step(30);
        Assert.Equal(0f, gem.LocalScale.X, 3);
    }
}
