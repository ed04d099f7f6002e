/*
 * Boots the real game, starts a run and then has RunnerToNaN overwrite the runner's position with
 * NaN for 30 frames. The bad position must be refused, leaving body and camera finite, and the run
 * must go on once the component is switched off. The log is read at the end, so it covers the
 * whole run.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.Diagnostics;
using Game.Tests.ContentScenes;

namespace Game.Tests.Runner;

/// <summary>A component gone wrong that puts the runner at NaN every frame while it is enabled.</summary>
sealed class RunnerToNaN : Component
{
    /// <summary>
    /// The one-argument constructor fills X, Y and Z alike, so no part of the position stays
    /// usable.
    /// </summary>
    protected internal override void Update() => Transform.Position = new Vector3(float.NaN);
}

public class NonFiniteRunnerTests
{
    [Fact]
    public void A_component_putting_the_runner_at_nan_is_refused_once_and_the_run_goes_on_from_where_it_was()
    {
        using var host = new TestHost();
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        host.Host.Script.Tap(new Vector2(270, 480));
        host.Step(20);
        var player = host.Runtime.FindWithTag("Player")!;
        var camera = host.Runtime.Graphics.MainCamera!;

        var fault = player.AddComponent<RunnerToNaN>();
        host.Step(30);
        var body = player.GetComponent<Rigidbody>()!;
        var held = body.Position;
        Assert.True(float.IsFinite(held.X) && float.IsFinite(held.Z), $"the body is at {held}");
        var c = camera.Transform.Position;
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z), $"the camera is at {c}");
        fault.Enabled = false;
        host.Step(30);

        var errors = host.Log.Texts(LogLevel.Error).Where(e => e.Contains("non-finite")).ToList();
        // Thirty bad frames may leave just one error, and it must name the object.
        Assert.Contains("'Player'", Assert.Single(errors));
        var p = player.Transform.Position;
        // The upper bound rules out a jump: half a second of running has to stay under 5 units.
        Assert.True(p.Z > held.Z && p.Z < held.Z + 5f, $"the runner runs on from {held}: now at {p}");
        Assert.True(assets.IsGameStarted.Value);
    }
}
