using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Content.Scenery;

/// <summary>
/// The world beside the road in an era's palette: the ground, a line along each verge, props near
/// and far, the arena's stands and the clouds. Built only where a window draws it, after the level
/// manager: it reads where the level runs and where its arena stands once the level is built.
/// </summary>
public static class World
{
    public const string Name = "World";

    /// <summary>The seed of a level's scenery: its index and its era, never the run's random numbers.</summary>
    public static int Seed(int level, int era) => unchecked(level * 7919 + era * 104729 + 17);

    public static RoadsideScenery Build(Runtime runtime, EraPalette palette, int seed, Transform view, Transform level)
    {
        PropPool Pool(PropKind kind)
        {
            var colors = PropMeshes.Colors(kind, palette);
            var materials = new Material[colors.Length];
            for (int i = 0; i < colors.Length; i++) materials[i] = new Material(kind + " " + i, colors[i]);
            return new PropPool
            {
                Name = kind.ToString(),
                Mesh = PropMeshes.Of(kind),
                Materials = materials,
                Turn = kind is PropKind.RoundTree or PropKind.PineTree or PropKind.Bush or PropKind.Rock or PropKind.HayBale or PropKind.Cloud,
                ShadedSlot = kind switch
                {
                    PropKind.RoundTree or PropKind.PineTree => 1,
                    PropKind.Bush or PropKind.Hedge or PropKind.Rock or PropKind.HayBale or PropKind.Farmhouse or PropKind.Building or PropKind.Tower => 0,
                    _ => -1,
                },
            };
        }
        PropPool[] Pools(PropKind[] kinds) => kinds.Select(Pool).ToArray();

        var groundColors = PropMeshes.GroundColors(palette);
        var ground = new PropPool
        {
            Name = "Ground",
            Mesh = PropMeshes.Ground,
            Materials = groundColors.Select((c, i) => new Material("Ground " + i, c) { Backdrop = true }).ToArray(),
        };
        bool lamps = palette.Edge == PropKind.Lamp;
        // Each row reaches as far as its props still show through the fog (half gone at 180).
        SceneryRow[] rows =
        [
            new() { Name = "Ground", Kinds = [ground], Spacing = PropMeshes.GroundLength, Middle = true, Behind = 40f, Ahead = 240f },
            new()
            {
                Name = "Verge", Kinds = [Pool(palette.Edge)], Spacing = lamps ? 14f : PropMeshes.FenceLength,
                MinX = 5f, MaxX = 5f, Empty = lamps ? 0f : 0.15f, Ahead = 160f,
                Arena = ArenaPlace.Outside,
            },
            new()
            {
                Name = "Near", Kinds = Pools(palette.Near), Spacing = 6f, MinX = 6.8f, MaxX = 12.5f,
                MinScale = 0.8f, MaxScale = 1.25f, JitterZ = 1.5f, Empty = 0.2f, Ahead = 180f,
                Arena = ArenaPlace.Outside,
            },
            new()
            {
                Name = "Far", Kinds = Pools(palette.Far), Spacing = 10.5f, MinX = 17f, MaxX = 42f,
                MinScale = 0.9f, MaxScale = 1.4f, JitterZ = 3f, Empty = 0.15f, Ahead = 200f,
            },
            new()
            {
                Name = "Backdrop", Kinds = Pools(palette.Far), Spacing = 16f, MinX = 46f, MaxX = 95f,
                MinScale = 1.2f, MaxScale = 1.8f, JitterZ = 5f, Empty = 0.1f, Ahead = 220f,
            },
            new()
            {
                Name = "Stands", Kinds = [Pool(PropKind.Stand)], Spacing = PropMeshes.StandLength, MinX = 6.3f, MaxX = 6.3f,
                Arena = ArenaPlace.Inside,
            },
            new()
            {
                Name = "Clouds", Kinds = [Pool(PropKind.Cloud)], Spacing = 90f, MinX = 40f, MaxX = 300f, MinY = 45f, MaxY = 80f,
                MinScale = 1.2f, MaxScale = 2.4f, JitterZ = 30f, Empty = 0.3f, Behind = -300f, Ahead = 950f,
            },
        ];

        var root = runtime.CreateObject(Name);
        return root.AddComponent<RoadsideScenery>(s =>
        {
            s.view = view;
            s.level = level;
            s.rows = rows;
            s.seed = seed;
            s.arenaLength = TargetTemplates.ArenaFirstRowZ + TargetTemplates.ArenaRows * TargetTemplates.ArenaRowStep + 6f;
        });
    }
}
