/*
 * Runs an armed runner at a block standing 14 units ahead and checks that its volleys reduce the
 * block's hit points by whole shots.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.Diagnostics;
using Game.Tests.Runner;

namespace Game.Tests.ContentScenes;

public class ArmedRunnerTests
{
    [Fact]
    public void The_runner_volleys_wear_a_block_down_through_whole_damage()
    {
        using var host = new TestHost();
        var rig = new DispatchRig(host, armed: true);
        var block = host.Runtime.Instantiate(rig.Assets.LevelTemplates["Block40"], new Vector3(0, 0, 14), Quaternion.Identity);
        var hittable = block.GetComponentInChildren<BulletHittable>()!;
        // Read before the run starts, since the final checks compare against the untouched block.
        int before = hittable.hp;
        rig.Run();
        host.Step(60);
        Assert.Contains("doubleShot: 1", host.Log.Texts(LogLevel.Info));
        Assert.True(hittable.hp < before, $"block still at {hittable.hp}");
        // Base damage 2 per shot: whole numbers come off.
        Assert.Equal(0, (before - hittable.hp) % 2);
    }
}
