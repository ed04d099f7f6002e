using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Content.Scenery;

/// <summary>
/// The shape of every prop and of the ground beside the road, made the first time a world is
/// built and shared from then on (a mesh never changes once made), and the palette colour of each
/// of a shape's slots. Props that face somewhere face −x: the road, from its right-hand side.
/// </summary>
public static class PropMeshes
{
    /// <summary>Every scenery mesh's name starts so.</summary>
    public const string NamePrefix = "Scenery ";
    /// <summary>A piece of ground runs this far along the road, as a road piece does.</summary>
    public const float GroundLength = 20f;
    /// <summary>How far out from the road's middle the ground reaches on each side; past the fog's end.</summary>
    public const float GroundReach = 240f;
    /// <summary>Where the ground begins on each side: the kerb's outer edge.</summary>
    public const float GroundFrom = 4.3f;
    public const float VergeTo = 5.6f;
    /// <summary>The lengths of the kinds laid end to end along the verge.</summary>
    public const float FenceLength = 8f;
    public const float StandLength = 6f;

    static readonly Lazy<Mesh>[] s_props = Enum.GetValues<PropKind>().Select(k => new Lazy<Mesh>(() => Make(k))).ToArray();
    static readonly Lazy<Mesh> s_ground = new(MakeGround);

    public static Mesh Of(PropKind kind) => s_props[(int)kind].Value;
    public static Mesh Ground => s_ground.Value;

    static readonly Color Skin = new(0.95f, 0.77f, 0.6f);

    /// <summary>The ground's slots: verge, light grass, dark grass, path, field.</summary>
    public static Color[] GroundColors(EraPalette p) => [p.Verge, p.GrassLight, p.GrassDark, p.Path, p.Field];

    /// <summary>The colour of each slot of <paramref name="kind"/> in an era.</summary>
    public static Color[] Colors(PropKind kind, EraPalette p) => kind switch
    {
        PropKind.RoundTree or PropKind.PineTree => [p.Trunk, p.Leaves],
        PropKind.Bush or PropKind.Hedge => [Color.Lerp(p.Leaves, p.GrassDark, 0.35f)],
        PropKind.Rock => [p.Stone],
        PropKind.HayBale => [p.Accent],
        PropKind.Farmhouse => [p.Wall, p.Roof, p.Wood],
        PropKind.Fence => [p.Wood],
        PropKind.StoneWall => [p.Stone, Color.Lerp(p.Stone, Color.White, 0.2f)],
        PropKind.CastleTower => [p.Stone, p.Roof, p.Accent],
        PropKind.Banner => [p.Wood, p.Accent],
        PropKind.Lamp => [p.Wood, p.Accent],
        PropKind.Building or PropKind.Tower => [p.Wall, p.Roof, Color.Lerp(p.Roof, Color.Black, 0.45f)],
        PropKind.Stand => [p.Wall, p.Crowd[0], p.Crowd[1], p.Crowd[2], Skin],
        PropKind.Cloud => [p.Cloud],
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No colours for this prop."),
    };

    static Mesh Make(PropKind kind)
    {
        var k = new MeshKit(Colors(kind, EraPalettes.Meadow).Length);
        switch (kind)
        {
            case PropKind.RoundTree:
                k.Prism(0, Vector3.Zero, 0.26f, 0.18f, 1.8f, 6);
                k.Ball(1, new Vector3(0f, 2.5f, 0f), new Vector3(1.35f, 1.25f, 1.35f), 6, 4);
                k.Ball(1, new Vector3(0.5f, 3.3f, 0.3f), new Vector3(0.8f, 0.75f, 0.8f), 5, 3);
                break;
            case PropKind.PineTree:
                k.Prism(0, Vector3.Zero, 0.24f, 0.18f, 1.1f, 6);
                k.Prism(1, new Vector3(0f, 0.8f, 0f), 1.5f, 0f, 2.1f, 7);
                k.Prism(1, new Vector3(0f, 1.9f, 0f), 1.15f, 0f, 1.9f, 7, 0.4f);
                k.Prism(1, new Vector3(0f, 2.9f, 0f), 0.8f, 0f, 1.6f, 7, 0.8f);
                break;
            case PropKind.Bush:
                k.Ball(0, new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.7f, 0.9f), 6, 4);
                k.Ball(0, new Vector3(0.6f, 0.35f, 0.5f), new Vector3(0.6f, 0.5f, 0.6f), 6, 4);
                break;
            case PropKind.Rock:
                k.Ball(0, new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.65f, 0.8f), 5, 4);
                break;
            case PropKind.HayBale:
                k.Prism(0, Vector3.Zero, 0.7f, 0.7f, 1.1f, 8);
                break;
            case PropKind.Farmhouse:
                k.Box(0, new Vector3(0f, 1.5f, 0f), new Vector3(4.5f, 3f, 5f));
                Gable(k, 1, new Vector3(0f, 3f, 0f), 5f, 5.6f, 2f);
                k.Box(2, new Vector3(-2.27f, 0.9f, 0f), new Vector3(0.1f, 1.8f, 1f));
                k.Box(2, new Vector3(-2.27f, 1.8f, 1.6f), new Vector3(0.1f, 0.8f, 0.8f));
                k.Box(2, new Vector3(-2.27f, 1.8f, -1.6f), new Vector3(0.1f, 0.8f, 0.8f));
                break;
            case PropKind.Fence:
                for (float z = -FenceLength / 2; z < FenceLength / 2; z += 2f)
                    k.Box(0, new Vector3(0f, 0.5f, z), new Vector3(0.14f, 1f, 0.14f));
                k.Box(0, new Vector3(0f, 0.45f, 0f), new Vector3(0.06f, 0.12f, FenceLength));
                k.Box(0, new Vector3(0f, 0.8f, 0f), new Vector3(0.06f, 0.12f, FenceLength));
                break;
            case PropKind.StoneWall:
                k.Box(0, new Vector3(0f, 0.4f, 0f), new Vector3(0.6f, 0.8f, FenceLength));
                for (float z = -FenceLength / 2 + 0.5f; z < FenceLength / 2; z += 2f)
                    k.Box(1, new Vector3(0f, 0.9f, z), new Vector3(0.7f, 0.22f, 1f));
                break;
            case PropKind.CastleTower:
                k.Prism(0, Vector3.Zero, 1.7f, 1.5f, 7f, 8);
                for (int i = 0; i < 8; i++)
                {
                    float a = 2 * MathF.PI * i / 8 + 0.2f;
                    k.Box(0, new Vector3(MathF.Cos(a) * 1.45f, 7.25f, MathF.Sin(a) * 1.45f), new Vector3(0.45f, 0.5f, 0.45f), -a * 180f / MathF.PI);
                }
                k.Prism(1, new Vector3(0f, 7f, 0f), 1.3f, 0f, 2.6f, 8);
                k.Box(2, new Vector3(0f, 10f, 0.35f), new Vector3(0.05f, 0.5f, 0.7f));
                k.Box(0, new Vector3(0f, 9.7f, 0f), new Vector3(0.06f, 1.2f, 0.06f));
                break;
            case PropKind.Banner:
                k.Box(0, new Vector3(0f, 2f, 0f), new Vector3(0.12f, 4f, 0.12f));
                k.Box(0, new Vector3(0f, 3.85f, 0.45f), new Vector3(0.08f, 0.08f, 1f));
                k.Box(1, new Vector3(-0.02f, 2.95f, 0.5f), new Vector3(0.04f, 1.7f, 0.8f));
                break;
            case PropKind.Lamp:
                k.Prism(0, Vector3.Zero, 0.09f, 0.07f, 4f, 6);
                k.Box(0, new Vector3(-0.45f, 3.95f, 0f), new Vector3(0.9f, 0.1f, 0.1f));
                k.Box(1, new Vector3(-0.85f, 3.8f, 0f), new Vector3(0.35f, 0.2f, 0.3f));
                break;
            case PropKind.Hedge:
                k.Box(0, new Vector3(0f, 0.55f, 0f), new Vector3(1.2f, 1.1f, 3.6f));
                k.Ball(0, new Vector3(0f, 1.1f, -1.1f), new Vector3(0.6f, 0.35f, 0.6f), 5, 3);
                k.Ball(0, new Vector3(0f, 1.1f, 1.1f), new Vector3(0.6f, 0.35f, 0.6f), 5, 3);
                break;
            case PropKind.Building:
                Block(k, new Vector3(6f, 9f, 6f), 3, 2.6f);
                break;
            case PropKind.Tower:
                Block(k, new Vector3(4.5f, 17f, 4.5f), 2, 2.8f);
                break;
            case PropKind.Stand:
                // Three steps rising away from the road, a row of people on each.
                for (int step = 0; step < 3; step++)
                {
                    float height = 0.5f + step * 0.55f, x = 0.6f + step * 1.1f;
                    k.Box(0, new Vector3(x, height / 2, 0f), new Vector3(1.1f, height, StandLength));
                    for (int seat = 0; seat < 6; seat++)
                    {
                        float z = -StandLength / 2 + 0.5f + seat + (step % 2) * 0.3f;
                        k.Box(1 + (seat + step) % 3, new Vector3(x, height + 0.32f, z), new Vector3(0.36f, 0.64f, 0.5f));
                        k.Box(4, new Vector3(x, height + 0.82f, z), new Vector3(0.3f, 0.3f, 0.3f));
                    }
                }
                k.Box(0, new Vector3(3.5f, 1.6f, 0f), new Vector3(0.3f, 3.2f, StandLength));
                break;
            case PropKind.Cloud:
                k.Ball(0, Vector3.Zero, new Vector3(9f, 3.2f, 6f), 8, 4);
                k.Ball(0, new Vector3(6f, -0.6f, 1f), new Vector3(6f, 2.4f, 4.5f), 7, 4);
                k.Ball(0, new Vector3(-6.5f, -0.8f, -0.5f), new Vector3(5.5f, 2.2f, 4f), 7, 4);
                k.Ball(0, new Vector3(1.5f, 2f, 0f), new Vector3(5f, 2.6f, 4f), 7, 4);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No shape for this prop.");
        }
        return k.Build(NamePrefix + kind, kind == PropKind.Cloud ? 0.85f : 0f);
    }

    /// <summary>A pitched roof along z on top of a box <paramref name="width"/> across, overhanging its length.</summary>
    static void Gable(MeshKit k, int slot, Vector3 eaves, float width, float length, float rise)
    {
        float w = width / 2 + 0.3f, l = length / 2;
        var ridge = eaves + new Vector3(0, rise, 0);
        var inside = eaves + new Vector3(0, rise * 0.4f, 0);
        k.Quad(slot, eaves + new Vector3(-w, 0, -l), eaves + new Vector3(-w, 0, l), ridge + new Vector3(0, 0, l), ridge + new Vector3(0, 0, -l), inside);
        k.Quad(slot, eaves + new Vector3(w, 0, -l), eaves + new Vector3(w, 0, l), ridge + new Vector3(0, 0, l), ridge + new Vector3(0, 0, -l), inside);
        k.Triangle(slot, eaves + new Vector3(-w + 0.3f, 0, -l + 0.3f), eaves + new Vector3(w - 0.3f, 0, -l + 0.3f), ridge + new Vector3(0, 0, -l + 0.3f), inside);
        k.Triangle(slot, eaves + new Vector3(-w + 0.3f, 0, l - 0.3f), eaves + new Vector3(w - 0.3f, 0, l - 0.3f), ridge + new Vector3(0, 0, l - 0.3f), inside);
    }

    /// <summary>A block of flats: walls, a roof slab, and rows of windows on the two faces the road sees.</summary>
    static void Block(MeshKit k, Vector3 size, int columns, float floor)
    {
        k.Box(0, new Vector3(0f, size.Y / 2, 0f), size);
        k.Box(1, new Vector3(0f, size.Y + 0.2f, 0f), new Vector3(size.X + 0.3f, 0.4f, size.Z + 0.3f));
        for (float y = 1.6f; y < size.Y - 0.8f; y += floor)
            for (int c = 0; c < columns; c++)
            {
                float along = -size.Z / 2 + size.Z * (c + 0.5f) / columns;
                k.Pane(2, new Vector3(-size.X / 2 - 0.02f, y, along), -Vector3.UnitX, size.Z / columns * 0.55f, 1.2f);
                float across = -size.X / 2 + size.X * (c + 0.5f) / columns;
                k.Pane(2, new Vector3(across, y, -size.Z / 2 - 0.02f), -Vector3.UnitZ, size.X / columns * 0.55f, 1.2f);
            }
    }

    /// <summary>
    /// One piece of the ground, both sides of the road: a verge along the kerb, mown stripes of two
    /// greens, a path, more stripes, then open field out to the fog. Under the road there is none.
    /// </summary>
    static Mesh MakeGround()
    {
        var k = new MeshKit(5);
        const float y = -0.2f, stripe = 5f;
        for (int side = -1; side <= 1; side += 2)
        {
            void Band(int slot, float from, float to, float z0, float z1)
            {
                float a = side * from, b = side * to;
                // Cells grow with the distance out: fog changes slowly far away.
                k.Floor(slot, MathF.Min(a, b), MathF.Max(a, b), z0, z1, y, MathF.Max(5f, from * 0.25f));
            }
            Band(0, GroundFrom, VergeTo, 0f, GroundLength);
            for (float z = 0f; z < GroundLength; z += stripe)
            {
                int light = (int)(z / stripe) % 2 == 0 ? 1 : 2;
                Band(light, VergeTo, 14f, z, z + stripe);
                Band(3 - light, 16f, 40f, z, z + stripe);
            }
            Band(3, 14f, 16f, 0f, GroundLength);
            Band(4, 40f, 90f, 0f, GroundLength);
            Band(2, 90f, GroundReach, 0f, GroundLength);
        }
        return k.Build(NamePrefix + "Ground");
    }
}
