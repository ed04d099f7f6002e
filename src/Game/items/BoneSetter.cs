using Engine;
using Engine.Animation;

/// <summary>
/// Binds an equipment object modelled apart to a character's skeleton by bone names, so it moves
/// with that character's bones.
/// </summary>
public class BoneSetter : Component
{
    public Transform? skeletonRoot;
    public string[] boneNames = [];
    public Transform?[] bones = [];

    protected override void OnCreate() => SetBones();

    public void SetBones()
    {
        if (skeletonRoot == null)
        {
            Log.Error("Root object is not set!");
            return;
        }
        SetBones(skeletonRoot);
    }

    public void SetBones(Transform root)
    {
        bones = new Transform?[boneNames.Length];
        for (int i = 0; i < boneNames.Length; i++) bones[i] = root.FindInChildren(boneNames[i]);
        var mesh = GetComponent<SkinnedMesh>();
        if (mesh == null) return;
        mesh.Bones = bones;
        mesh.RootBone = root;
    }

    /// <summary>A set-up aid: copies the mesh's current bone names.</summary>
    public void GetBoneNames()
    {
        var mesh = GetComponent<SkinnedMesh>();
        if (mesh == null) return;
        var names = new string[mesh.Bones.Length];
        for (int i = 0; i < names.Length; i++) names[i] = mesh.GetBoneName(i) ?? "";
        boneNames = names;
    }
}
