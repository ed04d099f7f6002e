using Engine;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>The kinds of thing that stand beside the road; each era picks its own.</summary>
public enum PropKind
{
    RoundTree, PineTree, Bush, Rock, HayBale, Farmhouse, Fence,
    StoneWall, CastleTower, Banner,
    Lamp, Hedge, Building, Tower,
    Stand, Cloud,
}

/// <summary>
/// One era's world: sky, light, fog, the ground's tones and what stands beside the road, with
/// the colours of each. The fog takes the horizon's colour, so the far ground melts into the sky.
/// </summary>
public sealed class EraPalette
{
    public required string Name { get; init; }
    public required Color SkyZenith { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Light { get; init; }
    public required Color AmbientSky { get; init; }
    public required Color AmbientGround { get; init; }
    public required Color GrassLight { get; init; }
    public required Color GrassDark { get; init; }
    public required Color Field { get; init; }
    public required Color Verge { get; init; }
    public required Color Path { get; init; }
    public required Color Leaves { get; init; }
    public required Color Trunk { get; init; }
    public required Color Stone { get; init; }
    public required Color Wood { get; init; }
    public required Color Wall { get; init; }
    public required Color Roof { get; init; }
    public required Color Accent { get; init; }
    public required Color Cloud { get; init; }
    /// <summary>Shirts in the arena's stands.</summary>
    public required Color[] Crowd { get; init; }
    /// <summary>Just off the verge, a few units apart.</summary>
    public required PropKind[] Near { get; init; }
    /// <summary>Further out, bigger and sparser.</summary>
    public required PropKind[] Far { get; init; }
    /// <summary>What lines the verge itself, evenly spaced (a fence, a wall, lamps).</summary>
    public required PropKind Edge { get; init; }
    public float FogStart { get; init; } = 45f;
    public float FogEnd { get; init; } = 230f;
}

/// <summary>
/// The authored eras' palettes, and the rule for every era after them: era 3 and later take the
/// authored looks in turn, each round under a tint of its own, so no two neighbouring eras look alike.
/// </summary>
public static class EraPalettes
{
    public static readonly EraPalette Meadow = new()
    {
        Name = "Meadow",
        SkyZenith = new(0.3f, 0.56f, 0.92f),
        SkyHorizon = new(0.8f, 0.9f, 0.98f),
        Light = new(1f, 0.97f, 0.9f),
        AmbientSky = new(0.55f, 0.6f, 0.7f),
        AmbientGround = new(0.35f, 0.33f, 0.28f),
        GrassLight = new(0.45f, 0.74f, 0.36f),
        GrassDark = new(0.38f, 0.65f, 0.31f),
        Field = new(0.5f, 0.7f, 0.33f),
        Verge = new(0.62f, 0.55f, 0.4f),
        Path = new(0.76f, 0.66f, 0.46f),
        Leaves = new(0.3f, 0.62f, 0.27f),
        Trunk = new(0.45f, 0.3f, 0.18f),
        Stone = new(0.6f, 0.6f, 0.58f),
        Wood = new(0.66f, 0.48f, 0.3f),
        Wall = new(0.95f, 0.92f, 0.84f),
        Roof = new(0.78f, 0.3f, 0.24f),
        Accent = new(0.95f, 0.82f, 0.35f),
        Cloud = new(1f, 1f, 1f),
        Crowd = [new(0.95f, 0.3f, 0.3f), new(0.25f, 0.5f, 0.95f), new(1f, 0.85f, 0.25f)],
        Near = [PropKind.RoundTree, PropKind.RoundTree, PropKind.Bush, PropKind.Rock, PropKind.HayBale],
        Far = [PropKind.RoundTree, PropKind.RoundTree, PropKind.Farmhouse, PropKind.PineTree],
        Edge = PropKind.Fence,
    };

    public static readonly EraPalette Kingdom = new()
    {
        Name = "Kingdom",
        SkyZenith = new(0.36f, 0.4f, 0.72f),
        SkyHorizon = new(0.98f, 0.8f, 0.6f),
        Light = new(1f, 0.88f, 0.72f),
        AmbientSky = new(0.6f, 0.55f, 0.65f),
        AmbientGround = new(0.38f, 0.3f, 0.25f),
        GrassLight = new(0.52f, 0.62f, 0.3f),
        GrassDark = new(0.44f, 0.54f, 0.26f),
        Field = new(0.62f, 0.6f, 0.32f),
        Verge = new(0.5f, 0.46f, 0.42f),
        Path = new(0.58f, 0.52f, 0.44f),
        Leaves = new(0.2f, 0.42f, 0.26f),
        Trunk = new(0.36f, 0.25f, 0.16f),
        Stone = new(0.62f, 0.58f, 0.52f),
        Wood = new(0.5f, 0.36f, 0.22f),
        Wall = new(0.72f, 0.68f, 0.6f),
        Roof = new(0.28f, 0.32f, 0.55f),
        Accent = new(0.78f, 0.2f, 0.22f),
        Cloud = new(1f, 0.9f, 0.85f),
        Crowd = [new(0.78f, 0.2f, 0.22f), new(0.9f, 0.75f, 0.3f), new(0.3f, 0.35f, 0.7f)],
        Near = [PropKind.PineTree, PropKind.PineTree, PropKind.Rock, PropKind.Banner, PropKind.Bush],
        Far = [PropKind.PineTree, PropKind.CastleTower, PropKind.PineTree, PropKind.Rock],
        Edge = PropKind.StoneWall,
    };

    public static readonly EraPalette City = new()
    {
        Name = "City",
        SkyZenith = new(0.2f, 0.55f, 0.7f),
        SkyHorizon = new(0.75f, 0.92f, 0.9f),
        Light = new(0.95f, 0.98f, 1f),
        AmbientSky = new(0.52f, 0.62f, 0.68f),
        AmbientGround = new(0.3f, 0.32f, 0.34f),
        GrassLight = new(0.36f, 0.68f, 0.46f),
        GrassDark = new(0.3f, 0.6f, 0.42f),
        Field = new(0.55f, 0.58f, 0.6f),
        Verge = new(0.72f, 0.72f, 0.7f),
        Path = new(0.5f, 0.52f, 0.56f),
        Leaves = new(0.26f, 0.58f, 0.38f),
        Trunk = new(0.4f, 0.32f, 0.26f),
        Stone = new(0.55f, 0.57f, 0.6f),
        Wood = new(0.3f, 0.32f, 0.36f),
        Wall = new(0.82f, 0.8f, 0.76f),
        Roof = new(0.35f, 0.6f, 0.75f),
        Accent = new(1f, 0.9f, 0.55f),
        Cloud = new(0.96f, 0.98f, 1f),
        Crowd = [new(0.2f, 0.75f, 0.6f), new(0.95f, 0.45f, 0.2f), new(0.92f, 0.92f, 0.95f)],
        Near = [PropKind.Hedge, PropKind.RoundTree, PropKind.Bush, PropKind.Hedge],
        Far = [PropKind.Building, PropKind.Tower, PropKind.Building, PropKind.RoundTree],
        Edge = PropKind.Lamp,
    };

    public static readonly IReadOnlyList<EraPalette> Authored = [Meadow, Kingdom, City];

    /// <summary>Each round after the authored eras is seen through one of these, in turn: autumn, frost, dusk, sand.</summary>
    static readonly (string Name, Color Tint, float Amount)[] RoundTints =
    [
        ("Autumn", new(1f, 0.55f, 0.2f), 0.35f),
        ("Frost", new(0.86f, 0.93f, 1f), 0.45f),
        ("Dusk", new(0.55f, 0.38f, 0.78f), 0.32f),
        ("Sand", new(0.96f, 0.8f, 0.5f), 0.38f),
    ];

    /// <summary>The palette of <paramref name="era"/> (from 0); a negative era reads as era 0.</summary>
    public static EraPalette For(int era)
    {
        if (era < Authored.Count) return Authored[Math.Max(0, era)];
        var look = Authored[era % Authored.Count];
        var (name, tint, amount) = RoundTints[(era / Authored.Count - 1) % RoundTints.Length];
        Color T(Color c) => Color.Lerp(c, tint, amount);
        // The sky takes the tint more lightly than the ground, so it still reads as sky.
        Color Sky(Color c) => Color.Lerp(c, tint, amount * 0.6f);
        return new EraPalette
        {
            Name = look.Name + " " + name,
            SkyZenith = Sky(look.SkyZenith),
            SkyHorizon = Sky(look.SkyHorizon),
            Light = Color.Lerp(look.Light, tint, amount * 0.3f),
            AmbientSky = look.AmbientSky,
            AmbientGround = look.AmbientGround,
            GrassLight = T(look.GrassLight),
            GrassDark = T(look.GrassDark),
            Field = T(look.Field),
            Verge = T(look.Verge),
            Path = T(look.Path),
            Leaves = T(look.Leaves),
            Trunk = look.Trunk,
            Stone = T(look.Stone),
            Wood = look.Wood,
            Wall = T(look.Wall),
            Roof = T(look.Roof),
            Accent = look.Accent,
            Cloud = Sky(look.Cloud),
            Crowd = look.Crowd,
            Near = look.Near,
            Far = look.Far,
            Edge = look.Edge,
            FogStart = look.FogStart,
            FogEnd = look.FogEnd,
        };
    }

    /// <summary>Lights the scene as the era's sky does: sun, fill, the sky gradient and the fog in its horizon's colour.</summary>
    public static void Apply(EraPalette palette, Lighting lighting)
    {
        lighting.LightColor = palette.Light;
        lighting.AmbientSky = palette.AmbientSky;
        lighting.AmbientGround = palette.AmbientGround;
        lighting.SkyZenith = palette.SkyZenith;
        lighting.SkyHorizon = palette.SkyHorizon;
        lighting.FogColor = palette.SkyHorizon;
        lighting.FogStart = palette.FogStart;
        lighting.FogEnd = palette.FogEnd;
    }
}
