using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The bones of a character made from primitives, by name. The stock clips write these indexes;
/// an animator finds the transforms of the same names under its object.
/// </summary>
public static class CharacterRig
{
    public const int Hips = 0;
    public const int Spine = 1;
    public const int Head = 2;
    public const int LeftArm = 3;
    public const int RightArm = 4;
    public const int LeftHand = 5;
    public const int RightHand = 6;
    public const int LeftLeg = 7;
    public const int RightLeg = 8;
    public const int LeftFoot = 9;
    public const int RightFoot = 10;

    static readonly string[] s_names =
    [
        "Hips", "Spine", "Head", "LeftArm", "RightArm", "LeftHand", "RightHand",
        "LeftLeg", "RightLeg", "LeftFoot", "RightFoot",
    ];

    public static IReadOnlyList<string> BoneNames => s_names;

    /// <summary>Bones above the hips: what an upper-body layer may override.</summary>
    public static IReadOnlyList<int> UpperBody { get; } = [Spine, Head, LeftArm, RightArm, LeftHand, RightHand];

    /// <summary>
    /// Makes an empty skeleton under <paramref name="parent"/> for a character about
    /// <paramref name="height"/> tall standing on the parent's origin: hips, a spine carrying the
    /// head and arms, legs with feet. Arms and legs hang along -y from their joints, so a turn about
    /// +x swings them forward and back. Returns the bones in index order.
    /// </summary>
    public static Transform[] BuildSkeleton(SceneObject parent, float height = 1.8f)
    {
        float k = height / 1.8f;
        var bones = new Transform[s_names.Length];
        Transform Add(int bone, Transform under, float x, float y, float z)
        {
            var child = under.GameObject.AddChild(s_names[bone]).Transform;
            child.LocalPosition = new Vector3(x, y, z) * k;
            bones[bone] = child;
            return child;
        }
        var hips = Add(Hips, parent.Transform, 0f, 0.95f, 0f);
        var spine = Add(Spine, hips, 0f, 0.1f, 0f);
        Add(Head, spine, 0f, 0.6f, 0f);
        var leftArm = Add(LeftArm, spine, -0.25f, 0.5f, 0f);
        var rightArm = Add(RightArm, spine, 0.25f, 0.5f, 0f);
        Add(LeftHand, leftArm, 0f, -0.55f, 0f);
        Add(RightHand, rightArm, 0f, -0.55f, 0f);
        var leftLeg = Add(LeftLeg, hips, -0.12f, -0.05f, 0f);
        var rightLeg = Add(RightLeg, hips, 0.12f, -0.05f, 0f);
        Add(LeftFoot, leftLeg, 0f, -0.85f, 0f);
        Add(RightFoot, rightLeg, 0f, -0.85f, 0f);
        return bones;
    }

    /// <summary>The first transform named <paramref name="name"/>: <paramref name="root"/> itself, then its children depth first.</summary>
    public static Transform? FindBone(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindBone(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
