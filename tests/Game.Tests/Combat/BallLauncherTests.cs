/*
 * Checks the arc a launcher computes, the flight that follows and the stop on reset. Scene builds
 * a ball and a target and steps one frame, after which the ball waits at rest. The tests then
 * compare the calculated launch with exact values, or step the physics and look at where the body
 * went.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

public class BallLauncherTests
{
    static (BallLauncher Launcher, Rigidbody Body, Transform Target) Scene(TestHost t, Vector3 ball, Vector3 target)
    {
        var goal = t.Runtime.CreateObject("Target");
        goal.Transform.Position = target;
        var obj = t.Runtime.CreateObject("Ball");
        obj.Transform.Position = ball;
        var body = obj.AddComponent<Rigidbody>();
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        var launcher = obj.AddComponent<BallLauncher>(l =>
        {
            // The launcher gets its body and target while it is being added, so both are set
            // before the first frame runs.
            l.m_Rb = body;
            l.m_Target = goal.Transform;
        });
        t.Step(); // before its first frame the ball is put at rest
        return (launcher, body, goal.Transform);
    }

    /// <summary>
    /// An upward speed of 30 that reaches its peak after 5/3 seconds means a gravity of 18 and a
    /// rise of 25. A level target doubles that time to 10/3. A target 5 lower means a fall of 30,
    /// which takes √(2 × 30 / 18) = √(10/3).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f / 3f)]
    [InlineData(-5f, 5f / 3f + 1.8257419f)] // down from the peak: √(10/3)
    public void The_launch_peaks_at_the_set_height_and_takes_the_flight_time_to_the_target(float targetHeight, float seconds)
    {
        using var t = new TestHost();
        var (launcher, body, _) = Scene(t, new Vector3(0f, 10f, 0f), new Vector3(0f, 10f + targetHeight, 20f));

        var data = launcher.CalculateLaunchData();
        Assert.Equal(seconds, data.timeToTarget, 4);
        Assert.Equal(30f, data.initialVelocity.Y, 4);
        // Forward speed is constant, so 20 units in 10/3 seconds is 6 units a second.
        Assert.Equal(20f / seconds, data.initialVelocity.Z, 4);
        Assert.Equal(0f, data.initialVelocity.X);

        Assert.Equal(seconds, launcher.Launch(), 4);
        Assert.False(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(data.initialVelocity, body.Velocity);
    }

    [Fact]
    public void A_launched_ball_lands_on_its_target_under_its_own_gravity()
    {
        using var t = new TestHost();
        t.Runtime.Physics.Gravity = new Vector3(0f, -50f, 0f); // the world's gravity must not matter
        var (launcher, body, target) = Scene(t, new Vector3(2f, 1f, 0f), new Vector3(-4f, 1f, 20f));
        t.Step(30);
        Assert.Equal(new Vector3(2f, 1f, 0f), body.Transform.Position); // at rest until thrown

        float flight = launcher.Launch();
        float peak = 0f;
        // About 10/3 seconds at 60 frames a second, so 200 frames.
        int frames = (int)MathF.Round(flight * 60f);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            peak = MathF.Max(peak, body.Transform.Position.Y);
        }

        // A rise of 25 from height 1 peaks at 26, with some room for stepping.
        Assert.InRange(peak, 25.5f, 26.5f);
        var landed = body.Transform.Position;
        Assert.InRange(landed.X, target.Position.X - 0.1f, target.Position.X + 0.1f);
        Assert.InRange(landed.Z, target.Position.Z - 0.1f, target.Position.Z + 0.1f);
        // Stepped physics undershoots the exact parabola by about g · step · flight / 2 (0.6 here).
        Assert.InRange(landed.Y, target.Position.Y - 1f, target.Position.Y + 0.1f);
    }

    [Fact]
    public void Reset_stops_a_flying_ball_at_once()
    {
        using var t = new TestHost();
        var (launcher, body, _) = Scene(t, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 20f));
        launcher.Launch();
        t.Step(30);
        // The ball spins in flight, so the zero spin checked after the reset is a real change.
        Assert.NotEqual(Vector3.Zero, body.AngularVelocity);

        launcher.Reset();
        var stoppedAt = body.Transform.Position;
        t.Step(30);

        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(stoppedAt, body.Transform.Position);
    }
}
