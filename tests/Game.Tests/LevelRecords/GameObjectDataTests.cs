/*
 * Checks how GameObjectData takes a placed object's name, pose and settings from the scene, and
 * that the stored numbers rebuild the same pose. Most tests create an object on a TestHost, record
 * it and compare the fields; the angle test also sends the record through JSON, and the setter
 * test needs no scene.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelRecords;

public class GameObjectDataTests
{
    [Theory]
    [InlineData("Block (3)", "Block")]
    [InlineData("Block", "Block")]
    [InlineData("PowerLens Rate (12)", "PowerLens")]
    [InlineData(" Block", "")]
    [InlineData("", "")]
    [InlineData("Block\t(3)", "Block\t(3)")]
    [InlineData("Block\u00a0(3)", "Block\u00a0(3)")]
    public void Names_map_to_template_keys_at_the_first_space(string name, string key)
    {
        // The key is reached both through a live object and through the static TemplateKey, which
        // have to agree. Only the plain space cuts: a tab or a no-break space stays in the key,
        // and a leading space leaves it empty.
        using var t = new TestHost();
        var record = new GameObjectData();
        record.SetObstacleName(t.Runtime.CreateObject(name));
        Assert.Equal(key, record.objectName);
        Assert.Equal(key, GameObjectData.TemplateKey(name));
    }

    [Fact]
    public void A_placed_object_is_recorded_from_its_world_pose_and_local_scale()
    {
        // The parent is moved, turned and scaled so that local and world values differ, and a
        // mix-up of the two would show.
        using var t = new TestHost();
        var parent = t.Runtime.CreateObject("Row");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = parent.AddChild("Block (1)");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalScale = new Vector3(1, 2, 0.5f);

        var record = new GameObjectData(child.Transform, "{\"hp\":3}");

        // The local offset of 1 along z is scaled to 3, turned by 90 degrees onto x and added to
        // the parent's z of 10, giving (3, 0, 10). The scale stays the child's own (1, 2, 0.5),
        // without the parent's factor of 3.
        Approx.Near(new Vector3(3, 0, 10), record.Position);
        Approx.Near(new Vector3(1, 2, 0.5f), record.Scale);
        Assert.True(MathEx.Angle(child.Transform.Rotation, record.Rotation) < 0.01f);
        Assert.Equal(90f, record.rotY, 3);
        Assert.Equal("Block", record.objectName);
        Assert.Equal("{\"hp\":3}", record.JsonData);
        Assert.Equal((0, 0f, 0f, 0f), (record.integerData, record.floatData1, record.floatData2, record.floatData3));
    }

    [Fact]
    public void The_spare_values_form_records_a_colour_and_no_settings()
    {
        // The three floats are read back as red, green and blue; alpha is not stored among them
        // and comes out as 1.
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Tint");
        var record = new GameObjectData(obj.Transform, 5, 0.25f, 0.5f, 0.75f);

        Assert.Equal(5, record.integerData);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), record.Color);
        Assert.Equal("", record.JsonData);
        Assert.Equal("Tint", record.objectName);
    }

    [Fact]
    public void A_turn_of_minus_ninety_about_up_is_written_as_270()
    {
        // Angles are written as a positive turn, so -90 becomes -90 + 360 = 270, while the two
        // untouched axes stay at 0.
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Gate");
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

        var record = new GameObjectData(obj.Transform, "");

        Assert.Equal(270f, record.rotY, 3);
        Assert.Equal(0f, record.rotX, 3);
        Assert.Equal(0f, record.rotZ, 3);
    }

    /// <summary>
    /// Besides plain turns, these hold the edges: tiny negative angles, which land just under 360
    /// when wrapped, 359.999 itself, and 89.5 about x, close to the 90 where Euler angles stop
    /// being unique.
    /// </summary>
    public static TheoryData<float, float, float> Turns => new()
    {
        { -30, 0, 0 }, { 0, -170, 0 }, { 0, 0, -45 }, { 10, 200, 350 }, { 300, 120, 15 },
        { -0.001f, 0, 0 }, { 0, 359.999f, 0 }, { 0, 0, -0.01f }, { 89.5f, -10, 5 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Written_angles_stay_within_a_turn_and_rebuild_the_rotation(float x, float y, float z)
    {
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Turned");
        obj.Transform.Rotation = Euler.ToQuaternion(x, y, z);

        // The record goes through text and back, so the range and the rotation are checked on what
        // a reader of the saved level gets.
        var record = new GameObjectData(obj.Transform, "");
        var back = JsonObjects.FromJson<GameObjectData>(JsonObjects.ToJson(record))!;

        foreach (var angle in new[] { back.rotX, back.rotY, back.rotZ })
            Assert.InRange(angle, GameObjectData.LowestSavedAngle, GameObjectData.HighestSavedAngle);
        // Rotations are compared and not the three angles, because different triples can describe
        // the same turn.
        Assert.True(MathEx.Angle(obj.Transform.Rotation, back.Rotation) < 0.02f,
            $"({back.rotX}, {back.rotY}, {back.rotZ})");
    }

    [Fact]
    public void Setters_overwrite_their_fields_only()
    {
        // The name, settings and integer start with values of their own, so a setter that reset
        // them would be caught at the end.
        var record = new GameObjectData { objectName = "Keep", JsonData = "{}", integerData = 4 };
        record.SetPosition(new Vector3(1, 2, 3));
        record.SetRotation(new Vector3(0, 180, 0));
        record.SetScale(new Vector3(4, 5, 6));
        record.SetFlatValues(7, 8, 9);

        Assert.Equal(new Vector3(1, 2, 3), record.Position);
        Assert.Equal(new Vector3(4, 5, 6), record.Scale);
        Assert.Equal((0f, 180f, 0f), (record.rotX, record.rotY, record.rotZ));
        Assert.Equal((7f, 8f, 9f), (record.floatData1, record.floatData2, record.floatData3));
        Assert.Equal(("Keep", "{}", 4), (record.objectName, record.JsonData, record.integerData));
        // A half turn about up carries forward to backward, which shows that Rotation is built
        // from the angles just set.
        Approx.Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, record.Rotation));
    }

}
