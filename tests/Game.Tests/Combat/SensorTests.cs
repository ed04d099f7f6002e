/*
 * Checks two proximity sensors, a sphere overlap and a forward ray, on a headless host. Small
 * recording subclasses override the success callbacks and store what was found, so a test places
 * box colliders, steps the host and then reads the lists. The sphere tests set the frame time to
 * 0.02 s to get one physics step a frame, which makes frame numbers comparable with sensor
 * positions.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

sealed class RecordingSphereSensor : SphereCasingBehaviour
{
    public readonly List<(int Frame, string Name)> Reports = new();

    protected override void OnOverlapSphereSuccess(SceneObject found) =>
        Reports.Add((Runtime.Time.FrameCount, found.Name));
}

sealed class RecordingRaySensor : ForwardRaycastBehaviour
{
    public readonly List<string> Hits = new();
    public Vector3 velocity;

    /// <summary>
    /// Moves before calling the base, so the base step casts from the new position and sees this
    /// step's movement.
    /// </summary>
    protected override void FixedUpdate()
    {
        Transform.Position += velocity * Time.DeltaTime;
        base.FixedUpdate();
    }

    protected override void OnRaycastSuccess() => Hits.Add(raycastHit.Collider.Name);
}

public class SensorTests
{
    /// <summary>
    /// The box is a cube centred on the position, so its near face lies half the size closer: a
    /// size 1 box at z 5 starts at z 4.5.
    /// </summary>
    static SceneObject Box(TestHost t, string name, Vector3 position, float size = 1f)
    {
        var box = t.Runtime.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = new Vector3(size);
        return box;
    }

    [Fact]
    public void A_sphere_sensor_reports_an_object_on_the_first_step_it_overlaps_and_never_again()
    {
        using var t = new TestHost();
        Box(t, "Crate", new Vector3(0f, 0f, 5f));
        var sensor = t.Runtime.CreateObject("Sensor").AddComponent<RecordingSphereSensor>();
        sensor.radius = 1f;
        t.Host.FrameTime = 0.02f;

        // Walk through the crate and back again, 0.1 units a frame.
        int firstOverlapFrame = -1;
        for (int i = 0; i < 160; i++)
        {
            float z = i < 80 ? i * 0.1f : (160 - i) * 0.1f;
            sensor.Transform.Position = new Vector3(0f, 0f, z);
            // The sphere reaches z + 1 and the crate starts at 4.5, so contact begins near z 3.5,
            // about i = 35. The 1 is added because the step that sees this position has not run
            // yet.
            if (firstOverlapFrame < 0 && z + 1f >= 4.5f) firstOverlapFrame = t.Runtime.Time.FrameCount + 1;
            t.Step();
        }

        // The walk goes past the crate to z 8 and back, so a sensor that forgot its find on
        // leaving would report twice here.
        var report = Assert.Single(sensor.Reports);
        Assert.Equal("Crate", report.Name);
        Assert.InRange(report.Frame, firstOverlapFrame, firstOverlapFrame + 1);
    }

    [Fact]
    public void Two_objects_in_the_sphere_at_once_are_reported_on_different_steps_once_each()
    {
        using var t = new TestHost();
        Box(t, "A", new Vector3(0.5f, 0f, 0f), 0.5f);
        Box(t, "B", new Vector3(-0.5f, 0f, 0f), 0.5f);
        var sensor = t.Runtime.CreateObject("Sensor").AddComponent<RecordingSphereSensor>();
        sensor.radius = 1f;
        t.Host.FrameTime = 0.02f; // one physics step a frame

        t.Step(60);

        // Names are sorted because the order in which the two are found is not part of the rule.
        // This check also proves there are two entries for the indexing below.
        Assert.Equal(["A", "B"], sensor.Reports.Select(r => r.Name).Order());
        Assert.NotEqual(sensor.Reports[0].Frame, sensor.Reports[1].Frame);
    }

    [Fact]
    public void A_forward_ray_sensor_hits_what_lies_half_a_unit_ahead_of_its_movement()
    {
        using var t = new TestHost();
        Box(t, "Wall", new Vector3(0f, 0f, 6f));
        var sensor = t.Runtime.CreateObject("Sensor");
        sensor.Transform.Position = new Vector3(0f, 0f, 1f);
        var ray = sensor.AddComponent<RecordingRaySensor>();
        t.Step(); // the first step looks from the origin toward the sensor, at nothing

        ray.velocity = new Vector3(0f, 0f, 5f);
        bool hitEarly = false;
        for (int i = 0; i < 60 && ray.Hits.Count == 0; i++)
        {
            t.Step();
            // The wall's face is at 5.5 and the ray is 0.5 long, so a hit is due from z 5. The
            // sensor moves 0.1 a physics step, and 0.11 allows just over one step of slack.
            if (ray.Hits.Count > 0 && sensor.Transform.Position.Z < 5.5f - 0.5f - 0.11f) hitEarly = true;
        }

        Assert.NotEmpty(ray.Hits);
        Assert.Equal("Wall", ray.Hits[0]);
        Assert.False(hitEarly);
    }

    [Fact]
    public void A_still_forward_ray_sensor_hits_nothing_after_its_first_step_from_the_origin()
    {
        using var t = new TestHost();
        // The first step casts from the world origin toward the sensor: this post stands in that ray.
        Box(t, "Post", new Vector3(0f, 0f, 0.4f), 0.2f);
        // The near face is at 2.2, only 0.2 ahead of the sensor, so a ray cast forward while
        // standing still would add "Wall" to the hits.
        Box(t, "Wall", new Vector3(0f, 0f, 2.3f), 0.2f);
        var sensor = t.Runtime.CreateObject("Sensor");
        sensor.Transform.Position = new Vector3(0f, 0f, 2f);
        var ray = sensor.AddComponent<RecordingRaySensor>();

        t.Step(30);

        Assert.Equal(["Post"], ray.Hits);
    }
}
