using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// The authored levels. Each lays road pieces from the start line to past the arena, and sets
/// money, blocks, money boxes, combo gates and enemies along the way; the arena of towers waits at
/// the end. Courses get longer, blocks tougher and rewards richer over the first levels.
/// <c>volley-road levels build</c> turns them into the shipped level files.
/// </summary>
public static partial class Layouts
{
    public const float RoadHalfWidth = 4f;
    /// <summary>The longest course a level may lay out, arena and run-out included.</summary>
    public const float MaxRoadLength = 400f;
    /// <summary>Past the last authored level the game repeats levels from this one on.</summary>
    public const int RepeatingLevelStart = 2;
    /// <summary>The arena's rows run this far past its entrance.</summary>
    const float ArenaDepth = 90f;

    public static IReadOnlyList<LevelLayout> All { get; } = Enumerable.Range(0, 12).Select(i => new LevelLayout(i, m => Course(m, i))).ToList();

    static readonly string[] BlockKeys = ["Block5", "Block10", "Block20", "Block40", "Block80"];

    static void Course(SceneObject m, int level)
    {
        // The item platforms bring their own stretch of road, so the other sections keep their room.
        float length = 110f + level * 10f + ItemLayouts.Length(level);
        Roads(m, length + ArenaDepth);
        float z = RaritySpheres(m, level, 12f);
        z = LensLayouts.Opening(m, level, z);
        z = ItemLayouts.Opening(m, level, z);
        int section = 0;
        while (z < length - 16f)
        {
            if (section == 2) z = LensLayouts.Midway(m, level, z);
            z = ((section + level) % 5) switch
            {
                0 => MoneyLine(m, level, z),
                1 => BlockRow(m, level, z),
                2 => MoneyBoxes(m, level, z),
                3 => level >= 2 ? Enemies(m, level, z) : Zigzag(m, z),
                _ => level >= 1 ? ComboGate(m, z) : MoneyLine(m, level, z),
            };
            section++;
        }
        if (level == EraFinaleLevel) EraFinale(m, length);
        else m.Put("GameEnd", new Vector3(0f, 0f, length));
    }

    static void Roads(SceneObject maker, float end)
    {
        for (float z = 0f; z < end; z += 20f) maker.Put("Road", new Vector3(0f, 0f, z));
    }

    static float MoneyLine(SceneObject m, int level, float z)
    {
        float x = (level % 3 - 1) * 2.5f;
        for (int i = 0; i < 6; i++) m.Put("Dollar", new Vector3(x, 0f, z + i * 2f));
        return z + 16f;
    }

    static float Zigzag(SceneObject m, float z)
    {
        for (int i = 0; i < 8; i++)
            m.Put("Dollar", new Vector3(MathF.Sin(i / 8f * MathF.PI * 2f) * 2.6f, 0f, z + i * 2f));
        return z + 20f;
    }

    /// <summary>A row of blocks across the road, tougher as the levels go on; a gap lets a careful runner through.</summary>
    static float BlockRow(SceneObject m, int level, float z)
    {
        string key = BlockKeys[Math.Min(level / 2, BlockKeys.Length - 1)];
        int gap = level % 4;
        for (int i = 0; i < 4; i++)
            if (i != gap || level < 3) m.Put(key, new Vector3(-3f + i * 2f, 0f, z));
        // Money behind the blocks rewards shooting through them.
        for (int i = 0; i < 3; i++) m.Put("Dollar", new Vector3(-1f + i, 0f, z + 4f));
        return z + 18f;
    }

    static float MoneyBoxes(SceneObject m, int level, float z)
    {
        string key = level >= 4 ? "DollarContainer25" : "DollarContainer";
        m.Put(key, new Vector3(-2f, 0f, z));
        m.Put(key, new Vector3(2f, 0f, z + (level % 2 == 0 ? 0f : 6f)));
        return z + 20f;
    }

    static float Enemies(SceneObject m, int level, float z)
    {
        int count = 1 + Math.Min(level / 3, 3);
        float step = count > 1 ? 5f / (count - 1) : 0f;
        for (int i = 0; i < count; i++) m.Put("Enemy", new Vector3(count > 1 ? -2.5f + i * step : 0f, 0f, z + (i % 2) * 3f));
        return z + 20f;
    }

    static float ComboGate(SceneObject m, float z)
    {
        m.Put("ComboGate", new Vector3(0f, 0f, z));
        return z + 22f;
    }
}
