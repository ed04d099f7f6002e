using System.Numerics;
using Engine;

namespace Content;

/// <summary>Rarity spheres at the start of the courses, and the era's last level that ends at an era finish.</summary>
public static partial class Layouts
{
    /// <summary>The first era's last level: its course ends at an era finish instead of the arena.</summary>
    public const int EraFinaleLevel = EraLength - 1;
    /// <summary>Rarity spheres float at shot height, so the volleys meet them.</summary>
    public const float SphereHeight = 1.4f;

    /// <summary>
    /// One sphere ahead of the start on the level that brings them in and the next, then two side
    /// by side, and a line of money that leads the runner in behind one of them, so the volleys
    /// meet it; returns where the course goes on.
    /// </summary>
    static float RaritySpheres(SceneObject m, int level, float z)
    {
        const string key = Templates.RarityTemplates.SphereKey;
        float side = level % 2 == 0 ? 1f : -1f;
        float x;
        if (level < (int)Teaches.RaritySphere + 2)
        {
            x = level == (int)Teaches.RaritySphere ? 0f : 1.6f * side;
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

    static int FinaleMoney(int level) => 10 + level / 2;
    static float FinaleRun(int level) => 4f + FinaleMoney(level) * 2f;

    /// <summary>A last run of money, then the golden gate that ends the era.</summary>
    static void EraFinale(SceneObject m, int level, float length)
    {
        int count = FinaleMoney(level);
        float start = length - FinaleRun(level);
        for (int i = 0; i < count; i++) m.Put("Dollar", new Vector3(MathF.Sin(i * 0.7f) * 2f, 0f, start + i * 2f));
        m.Put("EraFinish", new Vector3(0f, 0f, length));
    }
}
