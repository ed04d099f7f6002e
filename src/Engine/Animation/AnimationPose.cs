using System.Numerics;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// Per-bone changes from the rest pose: a rotation applied after the bone's rest rotation and an
/// offset added to its rest position. Bones a clip does not write keep a weight of 0, so blends
/// fade them back to whatever lies below.
/// </summary>
public sealed class AnimationPose
{
    internal readonly Quaternion[] Rotations;
    internal readonly Vector3[] Offsets;
    internal readonly float[] RotationWeights;
    internal readonly float[] OffsetWeights;

    internal AnimationPose(int boneCount)
    {
        Rotations = new Quaternion[boneCount];
        Offsets = new Vector3[boneCount];
        RotationWeights = new float[boneCount];
        OffsetWeights = new float[boneCount];
        Clear();
    }

    public int BoneCount => Rotations.Length;

    public void SetRotation(int bone, Quaternion rotation)
    {
        Rotations[bone] = rotation;
        RotationWeights[bone] = 1f;
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public void SetRotation(int bone, float x, float y, float z) => SetRotation(bone, Euler.ToQuaternion(x, y, z));

    public void SetOffset(int bone, Vector3 offset)
    {
        Offsets[bone] = offset;
        OffsetWeights[bone] = 1f;
    }

    internal void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
        Array.Clear(RotationWeights);
        Array.Clear(OffsetWeights);
    }

    /// <summary>Adds <paramref name="source"/> with a share of <paramref name="weight"/> to a running weighted blend.</summary>
    internal void Accumulate(AnimationPose source, float weight)
    {
        if (weight <= 0f) return;
        for (int b = 0; b < Rotations.Length; b++)
        {
            float wr = source.RotationWeights[b] * weight;
            if (wr > 0f)
            {
                float total = RotationWeights[b] + wr;
                Rotations[b] = Quaternion.Slerp(Rotations[b], source.Rotations[b], wr / total);
                RotationWeights[b] = total;
            }
            float wo = source.OffsetWeights[b] * weight;
            if (wo > 0f)
            {
                float total = OffsetWeights[b] + wo;
                Offsets[b] = Vector3.Lerp(Offsets[b], source.Offsets[b], wo / total);
                OffsetWeights[b] = total;
            }
        }
    }

    /// <summary>Lays <paramref name="layer"/> over this pose with the layer's weight and bone mask.</summary>
    internal void Override(AnimationPose layer, float weight, bool[]? mask)
    {
        for (int b = 0; b < Rotations.Length; b++)
        {
            if (mask != null && !mask[b]) continue;
            float wr = MathEx.Clamp01(layer.RotationWeights[b]) * weight;
            if (wr > 0f)
            {
                Rotations[b] = Quaternion.Slerp(Rotations[b], layer.Rotations[b], wr);
                RotationWeights[b] = MathF.Max(RotationWeights[b], wr);
            }
            float wo = MathEx.Clamp01(layer.OffsetWeights[b]) * weight;
            if (wo > 0f)
            {
                Offsets[b] = Vector3.Lerp(Offsets[b], layer.Offsets[b], wo);
                OffsetWeights[b] = MathF.Max(OffsetWeights[b], wo);
            }
        }
    }
}
