using System.Numerics;
using Engine;

namespace Content;

/// <summary>Rarity spheres at the start of every course, and the era's last level that ends at an era finish.</summary>
public static partial class Layouts
{
    /// <summary>The last authored level closes the first era: its course ends at an era finish instead of the arena.</summary>
    public const int EraFinaleLevel = 11;
    /// <summary>Rarity spheres float at shot height, so the volleys meet them.</summary>
    public const float SphereHeight = 1.4f;

    /// <summary>
    /// One sphere ahead of the start, two side by side from the fifth level, and a line of money
    /// that leads the runner in behind one of them, so the volleys meet it; returns where the
    /// course goes on.
    /// </summary>
    static float RaritySpheres(SceneObject m, int level, float z)
    {
        const string key = Templates.RarityTemplates.SphereKey;
        float side = level % 2 == 0 ? 1f : -1f;
        float x;
        if (level < 4)
        {
            x = level == 0 ? 0f : 1.6f * side;
            m.Put(key, new Vector3(x, SphereHeight, z + 8f));
        }
        else
        {
            x = 2f * side;
            m.Put(key, new Vector3(-2f, SphereHeight, z + 8f));
            m.Put(key, new Vector3(2f, SphereHeight, z + 8f));
        }
        for (int i = 0; i < 4; i++) m.Put("Dollar", new Vector3(x, 0f, z - 6f + i * 1.5f));
        return z + 16f;
    }

    /// <summary>A last run of money, then the golden gate that ends the era.</summary>
    static void EraFinale(SceneObject m, float length)
    {
        for (int i = 0; i < 10; i++) m.Put("Dollar", new Vector3(MathF.Sin(i * 0.7f) * 2f, 0f, length - 24f + i * 2f));
        m.Put("EraFinish", new Vector3(0f, 0f, length));
    }
}
