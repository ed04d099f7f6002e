using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A mesh made of parts that ride on bones, standing in for a skinned mesh. Each part keeps the
/// offset it had from its bone when it was attached (its bind pose) and is placed there again
/// every late update, so handing the mesh another skeleton's bones of the same names makes
/// equipment modelled apart move with the character.
/// </summary>
public sealed class SkinnedMesh : Component
{
    struct Part
    {
        public Transform Target;
        public int Bone;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    readonly List<Part> _parts = new();
    Transform?[] _bones = [];
    string?[] _boneNames = [];

    /// <summary>The bones in mesh order; an empty slot leaves its parts where they are.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            // Names survive empty slots so a later re-target can still find the bone.
            var names = new string?[_bones.Length];
            for (int i = 0; i < names.Length; i++)
                names[i] = _bones[i]?.Name ?? (i < _boneNames.Length ? _boneNames[i] : null);
            _boneNames = names;
        }
    }

    public Transform? RootBone { get; set; }
    public int PartCount => _parts.Count;

    /// <summary>Name of the bone in a slot, also when the slot is empty; null if never known.</summary>
    public string? GetBoneName(int index) => index >= 0 && index < _boneNames.Length ? _boneNames[index] : null;

    public int IndexOfBone(string name) => Array.IndexOf(_boneNames, name);

    /// <summary>Attaches a part to a bone, keeping where it stands now relative to that bone.</summary>
    public void AttachPart(Transform part, int boneIndex)
    {
        var bone = _bones[boneIndex] ?? throw new ArgumentException($"Bone slot {boneIndex} of '{Name}' is empty.", nameof(boneIndex));
        AttachPart(part, boneIndex, bone.InverseTransformPoint(part.Position), Quaternion.Inverse(bone.Rotation) * part.Rotation);
    }

    /// <summary>Attaches a part at a pose given in the bone's own space.</summary>
    public void AttachPart(Transform part, int boneIndex, Vector3 localPosition, Quaternion localRotation)
    {
        if (boneIndex < 0 || boneIndex >= _bones.Length) throw new ArgumentOutOfRangeException(nameof(boneIndex));
        _parts.Add(new Part { Target = part, Bone = boneIndex, Position = localPosition, Rotation = Quaternion.Normalize(localRotation) });
    }

    public void DetachPart(Transform part)
    {
        for (int i = _parts.Count - 1; i >= 0; i--)
            if (_parts[i].Target == part) _parts.RemoveAt(i);
    }

    /// <summary>
    /// Binds every slot to the transform of the same name under <paramref name="root"/> (the root
    /// first, then depth first); a name not found leaves its slot empty.
    /// </summary>
    public void RetargetTo(Transform root)
    {
        var bones = new Transform?[_boneNames.Length];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = _boneNames[i] == null ? null : CharacterRig.FindBone(root, _boneNames[i]!);
        Bones = bones;
        RootBone = root;
    }

    protected internal override void LateUpdate() => Follow();

    /// <summary>Places every part on its bone now.</summary>
    public void Follow()
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (part.Bone >= _bones.Length) continue;
            var bone = _bones[part.Bone];
            if (bone == null || part.Target.GameObject.IsDestroyed || bone.GameObject.IsDestroyed) continue;
            part.Target.SetPositionAndRotation(bone.TransformPoint(part.Position), bone.Rotation * part.Rotation);
        }
    }
}
