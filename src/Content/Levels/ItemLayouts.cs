using System.Numerics;
using Content.Templates;
using Engine;

namespace Content;

/// <summary>Where the courses offer item platforms; the course layouts call in here.</summary>
public static class ItemLayouts
{
    /// <summary>
    /// The places offered, in order from level 1 on: spread and double shot first, then clones and
    /// burst, then the side weapon; later levels go round again.
    /// </summary>
    static readonly EquipmentPlace[] PlatformPlaces =
    [
        EquipmentPlace.Belt, EquipmentPlace.Body, EquipmentPlace.Boots, EquipmentPlace.Head, EquipmentPlace.SecondaryWeapon,
    ];

    /// <summary>
    /// From level 1 on, two platforms where the sections begin, one on each side of the road: the
    /// runner picks one up and steers across for the other.
    /// </summary>
    public static float Opening(SceneObject m, int level, float z)
    {
        if (level < 1) return z;
        z = Platform(m, level, z, 0);
        return Platform(m, level, z, 1);
    }

    /// <summary>
    /// An item platform on one side of the road with an empty stretch before it, long enough to
    /// shoot its cubes into the item on the way in.
    /// </summary>
    /// <summary>The road the platforms of <paramref name="level"/> take up.</summary>
    public static float Length(int level) => level < 1 ? 0f : 2f * (RunUp + Depth);

    const float RunUp = 20f;
    const float Depth = 8f;

    static float Platform(SceneObject m, int level, float z, int index)
    {
        var place = PlatformPlaces[((level - 1) * 2 + index) % PlatformPlaces.Length];
        float x = ((level + index) % 2 == 0 ? -1f : 1f) * 1.6f;
        m.Put(ItemTemplates.PlatformKey, new Vector3(x, 0f, z + RunUp)).GetComponent<ItemPlatform>()!.equipmentPlace = place;
        return z + RunUp + Depth;
    }
}
