using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Engine.Mathematics;

namespace Kestrune;

/// <summary>One placed object of a level: template key, pose and its own settings text.</summary>
public class GameObjectData
{
    // An angle within a ten-thousandth of a radian below a full turn is written as the tiny
    // negative it stands for, so the text does not depend on which side of 0 the conversion landed.
    public const float LowestSavedAngle = -0.005729578f;
    public const float HighestSavedAngle = 359.99426f;

    public float posX;
    public float posY;
    public float posZ;
    public float rotX;
    public float rotY;
    public float rotZ;
    public float scaleX;
    public float scaleY;
    public float scaleZ;
    public string objectName = "";
    public int integerData;
    public float floatData1;
    public float floatData2;
    public float floatData3;
    public string JsonData = "";

    public GameObjectData()
    {
    }

    public GameObjectData(Transform objectToSave, string json)
    {
        SetTransformFields(objectToSave);
        JsonData = json;
    }

    public GameObjectData(Transform objectToSave, int intData, float f1, float f2, float f3)
    {
        SetTransformFields(objectToSave);
        SetFlatValues(f1, f2, f3);
        integerData = intData;
    }

    [JsonIgnore] public Vector3 Position => new(posX, posY, posZ);
    [JsonIgnore] public Vector3 Scale => new(scaleX, scaleY, scaleZ);
    [JsonIgnore] public Quaternion Rotation => Euler.ToQuaternion(rotX, rotY, rotZ);
    /// <summary>The spare floats read as red, green, blue.</summary>
    [JsonIgnore] public Color Color => new(floatData1, floatData2, floatData3, 1f);

    public void SetPosition(Vector3 position)
    {
        posX = position.X;
        posY = position.Y;
        posZ = position.Z;
    }

    public void SetRotation(Vector3 rotation)
    {
        rotX = rotation.X;
        rotY = rotation.Y;
        rotZ = rotation.Z;
    }

    public void SetScale(Vector3 scale)
    {
        scaleX = scale.X;
        scaleY = scale.Y;
        scaleZ = scale.Z;
    }

    public void SetFlatValues(float f1, float f2, float f3)
    {
        floatData1 = f1;
        floatData2 = f2;
        floatData3 = f3;
    }

    public void SetObstacleName(SceneObject obj) => objectName = TemplateKey(obj.Name);

    /// <summary>
    /// The template key of a scene object's name: everything before the first space. Editor copies
    /// are named "Block (3)" and must map back to "Block"; only the plain space splits.
    /// </summary>
    public static string TemplateKey(string name)
    {
        int space = name.IndexOf(' ');
        return space < 0 ? name : name.Substring(0, space);
    }

    /// <summary>A rotation as the Euler degrees a level file holds, each in [0, 360) up to float noise.</summary>
    public static Vector3 ToSavedAngles(Quaternion rotation)
    {
        var degrees = Euler.ToEuler(rotation);
        return new Vector3(SnapAngle(degrees.X), SnapAngle(degrees.Y), SnapAngle(degrees.Z));
    }

    static float SnapAngle(float degrees)
    {
        if (degrees < LowestSavedAngle) degrees += 360f;
        if (degrees > HighestSavedAngle) degrees -= 360f;
        // Adding +0 turns a -0 into 0, so an unturned object is not written as "-0".
        return degrees + 0f;
    }

    void SetTransformFields(Transform objectToSave)
    {
        SetPosition(objectToSave.Position);
        SetRotation(ToSavedAngles(objectToSave.Rotation));
        SetScale(objectToSave.LocalScale);
        SetObstacleName(objectToSave.GameObject);
    }
}
