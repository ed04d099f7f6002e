/*
 * Checks how a level element removes itself once the runner comes within reach. Each test places
 * objects along z in a headless LevelScene, steps frames, then reads the element's flags and its
 * object's state. Element calls the inherited distance check in every LateUpdate, so stepping the
 * scene is what drives the removal. The runner is found by its "Player" tag, which PlacePlayer
 * sets.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.LevelBuilding;

public class LevelElementTests
{
    sealed class Element : LevelDesignElementCommon
    {
        protected internal override void LateUpdate() => CheckIfBehindPlayer();
    }

    /// <summary>
    /// The scale of 2 gives the shrink a known start, so a test can work out the size expected
    /// partway through.
    /// </summary>
    static (Element Element, SceneObject Obj) PlaceElement(LevelScene scene, float z)
    {
        var obj = scene.Runtime.CreateObject("Sphere");
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        return (obj.AddComponent<Element>(), obj);
    }

    static SceneObject PlacePlayer(LevelScene scene, float z)
    {
        var player = scene.Runtime.CreateObject("Runner");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, z);
        return player;
    }

    /// <summary>
    /// The runner stands at z 10, so the gaps are 4.0 and 4.1 and the limit itself counts as
    /// reached.
    /// </summary>
    [Fact]
    public void An_element_4_units_ahead_shrinks_away_and_one_4_1_ahead_stays()
    {
        using var scene = new LevelScene();
        PlacePlayer(scene, 10f);
        var (near, nearObj) = PlaceElement(scene, 14.0f);
        var (far, farObj) = PlaceElement(scene, 14.1f);

        scene.Step();
        Assert.True(near.IsRemoving);
        Assert.False(far.IsRemoving);

        // Out-quad over half a second: a quarter second in, three quarters of the way down.
        scene.Step(15);
        // Three quarters of 2 is gone, which leaves 0.5.
        Assert.InRange(nearObj.Transform.LocalScale.X, 0.49f, 0.51f);
        Assert.False(nearObj.IsDestroyed);

        scene.Step(17);
        Assert.True(nearObj.IsDestroyed);
        Assert.False(farObj.IsDestroyed);
        Assert.Equal(new Vector3(2, 2, 2), farObj.Transform.LocalScale);
        Assert.Same(scene.Runtime.FindWithTag("Player")!.Transform, far.player);
    }

    [Fact]
    public void An_element_passed_later_by_the_runner_goes_then_and_stays_gone()
    {
        using var scene = new LevelScene();
        var player = PlacePlayer(scene, 0f);
        var (element, obj) = PlaceElement(scene, 20f);

        scene.Step(5);
        Assert.False(element.IsRemoving);

        // The gap falls from 20 to 3.5, and 40 frames outlast the half-second shrink.
        player.Transform.Position = new Vector3(0, 0, 16.5f);
        scene.Step(40);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Without_a_runner_in_the_scene_an_element_waits_for_one()
    {
        using var scene = new LevelScene();
        var (element, obj) = PlaceElement(scene, 1f);

        scene.Step(3);
        Assert.False(element.IsRemoving);
        Assert.Null(element.player);

        // The element found no runner in its first three frames, so this passes only if the lookup
        // is repeated later.
        PlacePlayer(scene, 0f);
        scene.Step(40);
        Assert.True(obj.IsDestroyed);
    }
}
