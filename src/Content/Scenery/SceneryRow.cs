using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Scenery;

/// <summary>
/// A line of props along the road: slots <see cref="Spacing"/> apart, each side's slot given a
/// kind, a spot, a turn and a size by a hash of the world's seed and the slot, so the same level
/// always stands the same. Only the slots near the camera hold an object, taken from the kind's
/// pool and given back when the camera has passed.
/// </summary>
public sealed class SceneryRow
{
    public required string Name { get; init; }
    /// <summary>The props of the row; a slot picks one of them, each as likely.</summary>
    public required PropPool[] Kinds { get; init; }
    public required float Spacing { get; init; }
    /// <summary>How far out from the road's middle a prop stands, on either side.</summary>
    public float MinX { get; init; }
    public float MaxX { get; init; }
    public float MinY { get; init; }
    public float MaxY { get; init; }
    public float MinScale { get; init; } = 1f;
    public float MaxScale { get; init; } = 1f;
    /// <summary>How far a prop may stray along the road from its slot's middle.</summary>
    public float JitterZ { get; init; }
    /// <summary>The share of slots left empty.</summary>
    public float Empty { get; init; }
    /// <summary>One prop a slot, in the road's middle, instead of one each side (the ground).</summary>
    public bool Middle { get; init; }
    /// <summary>The stretch of road, as distances from the camera, whose slots are filled.</summary>
    public float Behind { get; init; } = 25f;
    public float Ahead { get; init; } = 240f;
    /// <summary>Where the row stands against the level's arena.</summary>
    public ArenaPlace Arena { get; init; }

    /// <summary>Slots only inside this stretch of the level, and none inside the gap; set from the arena when the level is read.</summary>
    public float FromZ { get; internal set; } = float.NegativeInfinity;
    public float ToZ { get; internal set; } = float.PositiveInfinity;
    public float GapFromZ { get; internal set; } = float.PositiveInfinity;
    public float GapToZ { get; internal set; } = float.NegativeInfinity;

    internal int Salt;
    internal int First, Last = -1;
    internal SceneObject?[] Ring = [];
    internal int[] RingKind = [];

    public int Sides => Middle ? 1 : 2;
    /// <summary>Props of this row standing now.</summary>
    public int Standing { get; internal set; }

    /// <summary>The slots the camera at <paramref name="z"/> fills: first and last (last before first: none).</summary>
    public (int First, int Last) Window(float z) =>
        ((int)MathF.Floor((z - Behind) / Spacing), (int)MathF.Floor((z + Ahead) / Spacing));

    /// <summary>What stands in slot <paramref name="k"/> on a side (−1 or 1): the kind's index, or −1 for nothing.</summary>
    public int KindAt(int seed, int k, int side, out PropPlacement at)
    {
        at = default;
        float middle = (k + 0.5f) * Spacing;
        if (middle < FromZ || middle > ToZ || (middle >= GapFromZ && middle <= GapToZ)) return -1;
        uint h = Hash(seed, Salt, k, side);
        if (Unit(h, 0) < Empty) return -1;
        int kind = (int)(Unit(h, 1) * Kinds.Length) % Kinds.Length;
        float x = Middle ? 0f : side * Lerp(MinX, MaxX, Unit(h, 2));
        float y = Lerp(MinY, MaxY, Unit(h, 3));
        float z = Middle ? k * Spacing : middle + (Unit(h, 4) * 2f - 1f) * JitterZ;
        float scale = Lerp(MinScale, MaxScale, Unit(h, 5));
        // Shapes face −x, the road from its right; the left side turns round to face it too.
        float yaw = Kinds[kind].Turn ? Unit(h, 6) * 2f * MathF.PI : side < 0 && !Middle ? MathF.PI : 0f;
        at = new PropPlacement(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), scale, 0.88f + Unit(h, 7) * 0.22f);
        return kind;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static uint Hash(int seed, int salt, int k, int side)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u ^ (uint)k * 0xC2B2AE3Du ^ (uint)(side + 2) * 0x27D4EB2Fu;
        return Mix(h);
    }

    static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>The <paramref name="draw"/>th number in [0, 1) from a slot's hash.</summary>
    static float Unit(uint h, int draw) => (Mix(h + (uint)draw * 0x9E3779B9u) >> 8) / 16777216f;
}

/// <summary>Whether a row stands anywhere, everywhere but beside the arena (where the stands are), or only there.</summary>
public enum ArenaPlace { Anywhere, Outside, Inside }

/// <summary>Where a slot's prop stands, how it is turned and sized, and how much lighter or darker its shaded slot is.</summary>
public readonly record struct PropPlacement(Vector3 Position, Quaternion Rotation, float Scale, float Shade);

/// <summary>The made objects of one prop kind in one world, switched off while they wait.</summary>
public sealed class PropPool
{
    public required string Name { get; init; }
    public required Mesh Mesh { get; init; }
    public required Material[] Materials { get; init; }
    /// <summary>Turned any way (a tree, a rock); otherwise it faces the road from either side.</summary>
    public bool Turn { get; init; }
    /// <summary>The slot whose colour each prop shades a little its own way; −1 for none.</summary>
    public int ShadedSlot { get; init; } = -1;

    internal SceneObject[] Waiting = [];
    internal int Count;
    internal int Made;
}
