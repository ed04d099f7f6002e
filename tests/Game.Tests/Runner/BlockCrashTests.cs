/*
 * Sends the real player template, built by DispatchRig, down a road with one or two objects placed
 * in its way. Rig adds a listener that counts GameOverStart, while DispatchRig counts GameEnd, so
 * a test can tell a crash from a finish. Each test places its objects, starts the run, steps the
 * host and then reads the counts, IsGameStarted or the runner's position. Rig hands the host over
 * to the test, which has to dispose of it.
 */
using System.Numerics;
using Kestrune;

namespace Game.Tests.Runner;

/// <summary>The runner against what stands on the road: only a block still standing ends the run.</summary>
public class BlockCrashTests
{
    static (TestHost host, DispatchRig rig, Func<int> overs) Rig()
    {
        var host = new TestHost();
        var rig = new DispatchRig(host);
        // The listener and the returned function share this local, so a caller reads the live
        // count rather than a copy taken at set-up.
        int overs = 0;
        var probe = host.Runtime.CreateObject("over probe");
        probe.AddComponent<GameEventListener>(l => { l.gameEvent = rig.Assets.GameOverStart; l.response.Bind(() => overs++); });
        return (host, rig, () => overs);
    }

    [Fact]
    public void Running_into_a_standing_block_stops_the_runner_throws_it_back_shakes_the_camera_and_ends_the_run_once()
    {
        var (host, rig, overs) = Rig();
        using var _ = host;
        // Two blocks side by side, both met in one step: the run ends once however many the runner meets.
        var block = rig.Place(rig.Assets.LevelTemplates["Block20"], new Vector3(-0.6f, 0, 6));
        rig.Place(rig.Assets.LevelTemplates["Block20"], new Vector3(0.6f, 0, 6));
        rig.Run();
        host.RunUntil(() => overs() > 0, 120, "the runner to hit the block");
        float touchedAt = rig.Player.Transform.Position.Z;
        bool shook = false;
        // The shake is sampled after every step because it may be over by the time the other
        // results are read.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            shook |= host.Runtime.Graphics.VirtualCameras.IsShaking;
        }
        host.Step(50);

        Assert.Equal(1, overs());
        Assert.False(rig.Assets.IsGameStarted.Value);
        Assert.Equal(0, rig.EndRaised);
        float z = rig.Player.Transform.Position.Z;
        Assert.True(z < touchedAt - 1f, $"thrown back from {touchedAt} to {z}");
        Assert.True(shook, "the camera shook");
        // Sixty steps after the touch the throw must have ended: another sixty may not move the
        // runner at all.
        host.Step(60);
        Assert.Equal(z, rig.Player.Transform.Position.Z);
        Assert.True(block.ActiveInHierarchy);
        Assert.Equal(20, block.GetComponent<DestructableBlock>()!.hp);
    }

    public static TheoryData<string> NotBlocks => new() { "DollarContainer", "Enemy", "ComboGate", "PowerLens", "PowerLensBlocked" };

    [Theory]
    [MemberData(nameof(NotBlocks))]
    public void Money_boxes_enemies_gates_and_lenses_do_not_end_the_run(string key)
    {
        var (host, rig, overs) = Rig();
        using var _ = host;
        rig.Place(rig.Assets.LevelTemplates[key], new Vector3(0, 0, 5));
        rig.Run();
        host.Step(120);
        Assert.Equal(0, overs());
        Assert.True(rig.Assets.IsGameStarted.Value);
        // Each object stands at z 5, so a position past 12 shows that the runner was not held
        // there.
        Assert.True(rig.Player.Transform.Position.Z > 12f, "the runner ran on");
    }

    [Fact]
    public void A_block_shot_down_before_the_runner_gets_there_lets_it_through()
    {
        var (host, rig, overs) = Rig();
        using var _ = host;
        var block = rig.Place(rig.Assets.LevelTemplates["Block10"], new Vector3(0, 0, 6)).GetComponent<DestructableBlock>()!;
        host.Step();
        // Ten points are enough to bring this block down, so it no longer stands when the run
        // begins.
        block.OnShot(10);
        rig.Run();
        host.Step(120);
        Assert.Equal(0, overs());
        Assert.True(rig.Player.Transform.Position.Z > 12f);
    }

    [Fact]
    public void A_block_and_the_finish_met_in_the_same_step_end_the_run_once_and_leave_the_runner_stopped()
    {
        var (host, rig, overs) = Rig();
        using var _ = host;
        // Their front faces line up, so the runner enters both in one step.
        rig.Place(Content.Templates.PickupTemplates.EndContainer, new Vector3(0, 0, 5));
        rig.Place(rig.Assets.LevelTemplates["Block10"], new Vector3(0, 0, 5.45f));
        rig.Run();
        host.Step(90);
        float z = rig.Player.Transform.Position.Z;
        host.Step(60);
        // Either event may win the shared step; a sum of 1 rules out both and neither.
        Assert.Equal(1, rig.EndRaised + overs());
        Assert.False(rig.Assets.IsGameStarted.Value);
        Assert.Equal(z, rig.Player.Transform.Position.Z);
    }
}
