using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>The runner: a character of primitives on the stock skeleton, driven by the animator.</summary>
public static class PlayerTemplate
{
    public static readonly Color Shirt = new(0.16f, 0.5f, 0.95f);
    public static readonly Color Skin = new(0.98f, 0.8f, 0.65f);
    public static readonly Color Trousers = new(0.2f, 0.22f, 0.3f);

    /// <summary>Builds the character's body under <paramref name="root"/> and returns its animator.</summary>
    public static Animator Character(SceneObject root, Color shirt)
    {
        var bones = CharacterRig.BuildSkeleton(root);
        void Part(int bone, PrimitiveType type, Vector3 offset, Vector3 scale, Color color) =>
            Look.Shape(bones[bone].GameObject, CharacterRig.BoneNames[bone] + " mesh", type, offset, scale, color);

        Part(CharacterRig.Hips, PrimitiveType.Cube, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.22f, 0.26f), Trousers);
        Part(CharacterRig.Spine, PrimitiveType.Capsule, new Vector3(0, 0.28f, 0), new Vector3(0.48f, 0.32f, 0.3f), shirt);
        Part(CharacterRig.Head, PrimitiveType.Sphere, new Vector3(0, 0.12f, 0), new Vector3(0.34f), Skin);
        foreach (int arm in new[] { CharacterRig.LeftArm, CharacterRig.RightArm })
            Part(arm, PrimitiveType.Capsule, new Vector3(0, -0.26f, 0), new Vector3(0.13f, 0.28f, 0.13f), shirt);
        foreach (int hand in new[] { CharacterRig.LeftHand, CharacterRig.RightHand })
            Part(hand, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.12f), Skin);
        foreach (int leg in new[] { CharacterRig.LeftLeg, CharacterRig.RightLeg })
            Part(leg, PrimitiveType.Capsule, new Vector3(0, -0.42f, 0), new Vector3(0.16f, 0.42f, 0.16f), Trousers);
        foreach (int foot in new[] { CharacterRig.LeftFoot, CharacterRig.RightFoot })
            Part(foot, PrimitiveType.Cube, new Vector3(0, -0.03f, 0.06f), new Vector3(0.14f, 0.08f, 0.26f), new Color(0.95f, 0.95f, 0.95f));

        return root.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph());
    }
}
