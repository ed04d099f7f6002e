using System.Numerics;
using Content.Templates;
using Engine;

namespace Content;

/// <summary>Where the courses offer item platforms; the course layouts call in here.</summary>
public static class ItemLayouts
{
    /// <summary>
    /// The places offered, in order from the first platform level on: spread and double shot first, then clones and
    /// burst, then the side weapon; later levels go round again.
    /// </summary>
    static readonly EquipmentPlace[] PlatformPlaces =
    [
        EquipmentPlace.Belt, EquipmentPlace.Body, EquipmentPlace.Boots, EquipmentPlace.Head, EquipmentPlace.SecondaryWeapon,
    ];

    /// <summary>
    /// From the level that brings them in, two platforms where the sections begin, one on each side of the road: the
    /// runner picks one up and steers across for the other.
    /// </summary>
    public static float Opening(SceneObject m, int level, float z)
    {
        if (!Layouts.Has(level, Layouts.Teaches.ItemPlatform)) return z;
        z = Platform(m, level, z, 0);
        return Platform(m, level, z, 1);
    }

    /// <summary>The road the platforms of <paramref name="level"/> take up.</summary>
    public static float Length(int level) => Layouts.Has(level, Layouts.Teaches.ItemPlatform) ? 2f * (RunUp + Depth) : 0f;

    const float RunUp = 20f;
    const float Depth = 8f;

    /// <summary>
    /// An item platform on one side of the road with an empty stretch before it, long enough to
    /// shoot its cubes into the item on the way in.
    /// </summary>
    static float Platform(SceneObject m, int level, float z, int index)
    {
        var place = PlatformPlaces[((level - (int)Layouts.Teaches.ItemPlatform) * 2 + index) % PlatformPlaces.Length];
        float x = ((level + index) % 2 == 0 ? -1f : 1f) * 1.6f;
        m.Put(ItemTemplates.PlatformKey, new Vector3(x, 0f, z + RunUp)).GetComponent<ItemPlatform>()!.equipmentPlace = place;
        RunUpMoney(m, level, x, z);
        return z + RunUp + Depth;
    }

    /// <summary>Money down the platform's lane on the way in, more in later levels.</summary>
    static void RunUpMoney(SceneObject m, int level, float x, float z)
    {
        int count = 3 + level / 6;
        for (int i = 0; i < count; i++) m.Put("Dollar", new Vector3(x, 0f, z + 4f + i * 1.5f));
    }
}
