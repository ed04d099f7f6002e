/*
 * Tests the combo gate's counter and the road that stretches with it. Gate builds one in code and
 * steps once; from then on each hit adds 1 and restarts a one-second wait, after which the amount
 * drains by 2 a second down to zero. The road's z scale moves towards the amount times
 * comboRoadIncrease, so the road tests set the amount directly and turn the drain off to keep that
 * target still.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests.Targets;

public class ComboGateTests
{
    /// <summary>
    /// The developmentKeys flag decides whether pressing A counts as a hit.
    /// </summary>
    static ComboGate Gate(TestHost host, float roadIncrease = 0.5f, bool developmentKeys = true)
    {
        var keys = host.Runtime.CreateAsset<BooleanVariable>("DevelopmentKeys");
        keys.Value = developmentKeys;
        var root = host.Runtime.CreateObject("ComboGate");
        var road = root.AddChild("Road");
        var mesh = road.AddChild("Strip").AddComponent<MeshRenderer>();
        var gate = root.AddComponent<ComboGate>(g =>
        {
            g.comboWaitTime = 1f;
            g.comboReduceConstant = 2f;
            g.comboIncreaseConstant = 1f;
            g.comboRoadIncrease = roadIncrease;
            g.inactiveColor = new Color(0.6f, 0.3f, 0.9f);
            g.roadParent = road.Transform;
            g.roadMesh = mesh;
            g.developmentKeys = keys;
        });
        host.Step();
        return gate;
    }

    [Fact]
    public void Three_quick_hits_hold_for_the_wait_then_drain_to_zero_and_stay()
    {
        using var host = new TestHost();
        var gate = Gate(host);
        Assert.True(gate.roadMesh!.TryGetColor("_BaseColor", out var c) && c == gate.inactiveColor);
        gate.OnHit();
        gate.OnHit();
        gate.OnHit();
        host.Step(54); // 0.9 s
        Assert.Equal(3f, gate.currentComboAmount, 4);
        host.Step(36); // 1.5 s after the hits: 0.5 s of draining
        Assert.Equal(2f, gate.currentComboAmount, 1);
        // In all 148 frames, or 2.47 s, have passed: 3 - 2 * 1.47 leaves about 0.07.
        host.Step(58); // 2.47 s: nearly drained
        Assert.InRange(gate.currentComboAmount, 0.01f, 0.1f);
        host.Step(4); // past 1 + 1.5 s
        Assert.Equal(0f, gate.currentComboAmount);
        host.Step(30);
        Assert.Equal(0f, gate.currentComboAmount);
    }

    [Fact]
    public void Without_the_development_keys_A_is_no_hit()
    {
        using var host = new TestHost();
        var gate = Gate(host, developmentKeys: false);
        host.Host.Script.Press(Key.A);
        host.Step();
        Assert.Equal(0f, gate.currentComboAmount);
    }

    [Fact]
    public void The_A_key_is_a_hit_and_a_hit_while_draining_restarts_the_wait()
    {
        using var host = new TestHost();
        var gate = Gate(host);
        host.Host.Script.Press(Key.A);
        host.Step();
        Assert.Equal(1f, gate.currentComboAmount, 4);
        // 60 frames of waiting and 15 of draining take 2 * 0.25 off the 1.
        host.Step(60 + 15); // a quarter second into the drain: 0.5 left
        Assert.Equal(0.5f, gate.currentComboAmount, 1);
        gate.OnHit();
        host.Step(54);
        // The 0.5 left plus the new hit makes 1.5, still whole after 0.9 s because the wait began
        // again.
        Assert.Equal(1.5f, gate.currentComboAmount, 1); // held again for the whole wait
    }

    [Fact]
    public void Road_stretches_towards_combo_times_its_factor()
    {
        using var host = new TestHost();
        var gate = Gate(host);
        gate.currentComboAmount = 4f;
        gate.comboReduceConstant = 0f;
        host.Step();
        float first = gate.roadParent.LocalScale.Z;
        Assert.InRange(first, 0.5f, 1.5f); // about half the gap at 60 frames per second
        host.Step(30);
        Assert.Equal(2f, gate.roadParent.LocalScale.Z, 3);
        // Only z is stretched; x and y stay at 1.
        Assert.Equal(Vector3.One with { Z = gate.roadParent.LocalScale.Z }, gate.roadParent.LocalScale);
    }

    [Fact]
    public void At_thirty_frames_a_second_the_road_reaches_its_length_in_one_frame()
    {
        using var host = new TestHost();
        var gate = Gate(host);
        // The share of the gap closed grows with frame time: about half at 60 frames a second, all
        // of it here, giving 6 * 0.5 = 3.
        host.Host.FrameTime = 1f / 30f;
        gate.comboReduceConstant = 0f;
        gate.currentComboAmount = 6f;
        host.Step();
        Assert.Equal(3f, gate.roadParent.LocalScale.Z, 4);
    }
}
