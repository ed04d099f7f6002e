using System.Numerics;
using Content;
using Content.Templates;
using Engine;

namespace Game.Tests.Targets;

/// <summary>Money that enemies drop, followed on a road of the shipped pieces until it settles.</summary>
public class EnemyDropTests
{
    // The runner's clamp plus its own radius.
    static readonly float RunnersReach = Content.Scenes.GameScene.RunnerClamp + 0.45f;

    static void LayRoad(TestHost host, float length)
    {
        for (float z = 0f; z < length; z += 20f) host.Runtime.Instantiate(PickupTemplates.Road, new Vector3(0f, 0f, z), Quaternion.Identity);
    }

    /// <summary>Kills an enemy placed at <paramref name="at"/> with one hit of its own hit points; returns how many dollars it dropped.</summary>
    static int Kill(TestHost host, TargetTemplates templates, Vector3 at)
    {
        var enemy = host.Runtime.Instantiate(templates.Enemy, at, Quaternion.Identity).GetComponent<EnemyBase>()!;
        host.Step();
        int before = TargetFixtures.Tagged(host, "Dollar").Count;
        enemy.damageable.TakeDamage(enemy.hp, enemy.Transform.Position + Vector3.UnitY);
        return TargetFixtures.Tagged(host, "Dollar").Count - before;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(21)]
    [InlineData(55)]
    public void Thirty_kills_across_the_road_leave_every_dollar_at_rest_on_the_road_within_the_runners_reach(int seed)
    {
        using var host = new TestHost(seed);
        var templates = TargetFixtures.Templates(host);
        LayRoad(host, 260f);
        float[] lanes = [-3.5f, -2f, 0f, 2f, 3.5f];
        int dropped = 0;
        for (int k = 0; k < 30; k++)
        {
            dropped += Kill(host, templates, new Vector3(lanes[k % lanes.Length], 0f, 20f + 7f * k));
            host.Step(5);
        }

        host.Step(600); // ten seconds: every dollar has landed and settled

        var dollars = TargetFixtures.Tagged(host, "Dollar");
        Assert.InRange(dropped, 30, 90);
        Assert.Equal(dropped, dollars.Count);
        float reach = RunnersReach;
        Assert.All(dollars, d =>
        {
            var p = d.Transform.Position;
            var speed = d.GetComponent<Rigidbody>()!.Velocity.Length();
            Assert.True(MathF.Abs(p.X) <= reach && p.Y is > -0.05f and < 0.5f && speed < 0.05f,
                $"a dollar at {p} moving at {speed:F2} is not at rest within reach");
        });
    }

    [Fact]
    public void Money_that_falls_off_the_end_of_the_road_goes_back_to_its_pool()
    {
        using var host = new TestHost(seed: 4);
        var templates = TargetFixtures.Templates(host);
        LayRoad(host, 20f);
        int dropped = 0;
        for (int k = 0; k < 5; k++) dropped += Kill(host, templates, new Vector3(k - 2f, 0f, 60f + 3f * k));
        Assert.True(dropped >= 5);

        host.Step(200);

        Assert.Empty(TargetFixtures.Tagged(host, "Dollar"));
        Assert.Equal(dropped, host.Runtime.Pool.CountWaiting(templates.Dollar));
        // Handed out again, a returned dollar bursts from where it is put, not from its fall.
        var again = host.Runtime.Pool.Spawn(templates.Dollar, new Vector3(0f, 1f, 5f), Quaternion.Identity);
        Assert.True(again.GetComponent<Rigidbody>()!.Velocity.Y >= 0f);
        host.Step(150);
        Assert.True(MathF.Abs(again.Transform.Position.X) <= RunnersReach);
        Assert.True(again.ActiveSelf);
    }
}
