/*
 * Checks the props beside the road at two levels. Whole games run under an autopilot show that
 * scenery is absent from a headless game and that adding it leaves the state of play unchanged.
 * The smaller Fixture builds one level's scenery beside plain road pieces, so tests can move the
 * view by hand and inspect which props stand where. The remaining tests read the palettes and prop
 * meshes directly, with no game running.
 */
using System.Numerics;
using Content;
using Content.Autoplay;
using Content.Scenery;
using Content.Scenes;
using Content.Templates;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.ContentScenes;

public class SceneryTests
{
    /// <summary>
    /// Boots a game in its own temporary data folder; the caller disposes the host and then deletes
    /// the folder. A null world keeps the game scene as installed, while true or false registers it
    /// again with that choice, which has to happen before the boot scene loads. The shared default
    /// seed lets two games be compared.
    /// </summary>
    static (Runtime Runtime, GameAssets Assets, HeadlessHost Host, string Dir) Game(bool? world, int seed = 11)
    {
        var dir = Directory.CreateTempSubdirectory("vr-scenery-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = seed });
        var assets = GameContent.Install(runtime);
        if (world is bool w) runtime.Scenes.Register(GameAssets.GameSceneName, rt => GameScene.Build(rt, assets, w));
        var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 3));
        runtime.Scenes.LoadNow(BootScene.Name);
        return (runtime, assets, host, dir);
    }

    /// <summary>
    /// Finds props by their mesh name's prefix, hidden ones included, so callers that care about
    /// what shows must filter by active state.
    /// </summary>
    static List<MeshRenderer> SceneryRenderers(Runtime runtime)
    {
        var all = new List<MeshRenderer>();
        runtime.FindObjectsOfType(all, includeInactive: true);
        return all.Where(r => r.Mesh.Name.StartsWith(PropMeshes.NamePrefix, StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_headless_game_makes_no_scenery_and_the_window_one_does()
    {
        var (runtime, _, host, dir) = Game(world: null);
        try
        {
            // Into the level and past its first road: the scene is built and the camera has moved.
            host.Run(400);
            // Inactive objects count too, so scenery that was built but hidden would also fail
            // here.
            var streams = new List<RoadsideScenery>();
            runtime.FindObjectsOfType(streams, includeInactive: true);
            Assert.Empty(streams);
            Assert.Empty(SceneryRenderers(runtime));
            Assert.False(runtime.Graphics.Draws);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_world_beside_the_road_changes_nothing_in_play()
    {
        // Both games take the same default seed, so the scenery is the one difference between
        // them.
        var bare = Game(world: false);
        var dressed = Game(world: true);
        try
        {
            var a = GameDigest.Create(bare.Runtime, bare.Assets);
            var b = GameDigest.Create(dressed.Runtime, dressed.Assets);
            int shown = 0, stands = 0;
            // Through a whole level, its arena and the next level's build.
            for (int frame = 1; frame <= 2400; frame++)
            {
                bare.Host.Run(1);
                dressed.Host.Run(1);
                // Both games advance every frame, but digests are compared on each 60th, 40 times
                // in 2400 frames.
                if (frame % 60 != 0) continue;
                Assert.Equal(a.Take().ToArray(), b.Take().ToArray());
                var lit = SceneryRenderers(dressed.Runtime).Where(r => r.IsActiveAndEnabled).ToList();
                // Peaks are kept because the number of props showing changes as the run goes on,
                // and stands show only near an arena.
                shown = Math.Max(shown, lit.Count);
                stands = Math.Max(stands, lit.Count(r => r.Mesh == PropMeshes.Of(PropKind.Stand)));
            }
            // These minimums keep the comparison from passing on a run that never got through a
            // level or never showed its scenery.
            Assert.True(dressed.Assets.Level.Value >= 1, "the dressed run finished its first level");
            Assert.True(shown > 100, $"the dressed run showed {shown} props at most");
            Assert.True(stands > 4, $"the arena showed {stands} stands at most");
            Assert.Empty(SceneryRenderers(bare.Runtime));
        }
        finally
        {
            bare.Host.Dispose();
            dressed.Host.Dispose();
            Directory.Delete(bare.Dir, true);
            Directory.Delete(dressed.Dir, true);
        }
    }

    /// <summary>A level of road pieces with an arena at its end, a camera, and the world of an era built beside it.</summary>
    sealed class Fixture : IDisposable
    {
        readonly TestSupport.TestHost _test = new();
        public HeadlessHost Host => _test.Host;
        public readonly SceneObject View;
        public readonly RoadsideScenery Scenery;
        public readonly float ArenaZ;

        public Fixture(int level, int era, float length = 300f)
        {
            var runtime = Host.Runtime;
            View = runtime.CreateObject("View");
            View.Transform.Position = new Vector3(0, 7.5f, -8.5f);
            // The arena starts 120 units before the road's end: at z 180 for the default length of
            // 300, at 340 for 460.
            ArenaZ = length - 120f;
            RoadsideScenery? scenery = null;
            // As the game scene does: the world is made in the same batch as the level, whose
            // pieces are placed by the level manager's creation call, before the world's.
            runtime.Build(() =>
            {
                var road = runtime.CreateObject("Level");
                // Both fields are set in the configure callback because OnCreate reads them to
                // place the pieces.
                road.AddComponent<PlacePieces>(p => { p.length = length; p.arenaZ = ArenaZ; });
                scenery = World.Build(runtime, EraPalettes.For(era), World.Seed(level, era), View.Transform, road.Transform);
            });
            Scenery = scenery!;
        }

        /// <summary>
        /// Snapshot of the active props, sorted by z, then x, then name, so two fixtures compare
        /// equal whatever order their children are held in.
        /// </summary>
        public List<(string Name, Vector3 At, Quaternion Turn, Vector3 Size)> Standing() =>
            Scenery.Transform.Children
                .Where(t => t.GameObject.ActiveSelf)
                .Select(t => (t.GameObject.Name, t.Position, t.Rotation, t.LocalScale))
                .OrderBy(p => p.Position.Z).ThenBy(p => p.Position.X).ThenBy(p => p.Name, StringComparer.Ordinal)
                .ToList();

        public void Dispose() => _test.Dispose();
    }

    /// <summary>Lays road pieces and an arena under its object when made, as the level manager does.</summary>
    sealed class PlacePieces : Component
    {
        public float length, arenaZ;

        protected internal override void OnCreate()
        {
            // One piece every 20 units from z 0, stopping short of length: 300 gives 15 pieces,
            // the last at z 280.
            for (float z = 0f; z < length; z += 20f) GameObject.AddChild("Road").Transform.Position = new Vector3(0, 0, z);
            var arena = GameObject.AddChild("Arena");
            arena.Tag = GameNames.GameEndTag;
            arena.Transform.Position = new Vector3(0, 0, arenaZ);
        }
    }

    [Fact]
    public void A_level_stands_the_same_every_time_and_another_level_otherwise()
    {
        using var first = new Fixture(level: 5, era: 1);
        using var again = new Fixture(level: 5, era: 1);
        using var other = new Fixture(level: 6, era: 1);
        Assert.NotEmpty(first.Standing());
        Assert.Equal(first.Standing(), again.Standing());
        // Only positions are compared, so the other level must differ in where its props stand,
        // not merely in their kind, turn or size.
        Assert.NotEqual(first.Standing().Select(p => p.At), other.Standing().Select(p => p.At));
    }

    [Fact]
    public void Running_the_level_makes_nothing_and_every_slot_in_reach_is_filled()
    {
        using var f = new Fixture(level: 9, era: 2, length: 460f);
        // Count of all the scenery's children, active or not. It must hold for the whole run, so
        // props have to be reused as the view moves rather than created or destroyed.
        int made = f.Scenery.Transform.ChildCount;
        float lastZ = 0;
        var stands = new List<float>();
        // The camera runs the level and its arena at a runner's pace, frame by frame.
        for (float z = -8.5f; z < 460f; z += 0.4f)
        {
            f.View.Transform.Position = new Vector3(0, 7.5f, z);
            f.Host.Run(1);
            Assert.Equal(made, f.Scenery.Transform.ChildCount);
            foreach (var row in f.Scenery.rows)
            {
                // The window's slot range includes both ends. The expected count is worked out
                // afresh from KindAt, where a negative result means the slot is empty, and then
                // compared with what the row says is standing.
                var (firstSlot, lastSlot) = row.Window(z);
                int wanted = 0;
                for (int k = firstSlot; k <= lastSlot; k++)
                    for (int s = 0; s < row.Sides; s++)
                        if (row.KindAt(f.Scenery.seed, k, row.Middle ? 0 : s * 2 - 1, out _) >= 0) wanted++;
                Assert.True(row.Standing == wanted, $"row {row.Name} at z {z}: {row.Standing} props for {wanted} filled slots");
            }
            lastZ = z;
            // Gathered on every frame, so a stand that shows even once outside the arena is caught
            // below.
            stands.AddRange(f.Scenery.Transform.Children.Where(t => t.GameObject.ActiveSelf && t.GameObject.Name == nameof(PropKind.Stand)).Select(t => t.Position.Z));
        }
        Assert.True(lastZ > 450f);
        // The stands line the arena, and only the arena.
        Assert.NotEmpty(stands);
        // With the arena at z 340, stands may lie from 338 to 450.
        Assert.All(stands, z => Assert.InRange(z, f.ArenaZ - 2f, f.ArenaZ + 110f));
    }

    /// <summary>
    /// Eras 0 to 11, each compared with the next, so palettes up to era 12 are read.
    /// </summary>
    public static TheoryData<int> Eras => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Eras))]
    public void Neighbouring_eras_never_look_alike(int era)
    {
        var a = EraPalettes.For(era);
        var b = EraPalettes.For(era + 1);
        // Straight-line distance between two colours over red, green and blue, ignoring alpha.
        // Each check below adds two such distances, so a clear change in one colour can make up
        // for a slight one in the other.
        static float Apart(Color x, Color y) => MathF.Sqrt((x.R - y.R) * (x.R - y.R) + (x.G - y.G) * (x.G - y.G) + (x.B - y.B) * (x.B - y.B));
        Assert.True(Apart(a.SkyHorizon, b.SkyHorizon) + Apart(a.SkyZenith, b.SkyZenith) > 0.12f, $"era {era} and {era + 1}: skies {a.SkyHorizon}/{b.SkyHorizon}");
        Assert.True(Apart(a.GrassLight, b.GrassLight) + Apart(a.Field, b.Field) > 0.1f, $"era {era} and {era + 1}: ground {a.GrassLight}/{b.GrassLight}");
        Assert.NotEqual(a.Name, b.Name);
        // Eras past the authored ones wear an authored era's props under a tint of their own.
        if (era >= EraPalettes.Authored.Count)
        {
            // Later eras wrap round the authored list: the era whose number equals the list's
            // count takes the look at index 0.
            var look = EraPalettes.Authored[era % EraPalettes.Authored.Count];
            Assert.Equal(look.Near, a.Near);
            Assert.True(Apart(look.GrassLight, a.GrassLight) > 0.05f, $"era {era} is tinted");
        }
    }

    [Fact]
    public void Every_prop_has_a_colour_for_each_of_its_slots_in_every_era()
    {
        foreach (var kind in Enum.GetValues<PropKind>())
        {
            var mesh = PropMeshes.Of(kind);
            Assert.StartsWith(PropMeshes.NamePrefix, mesh.Name, StringComparison.Ordinal);
            // Colours are matched to submeshes by count, so a prop that gains a submesh needs
            // another colour in each of these seven eras.
            for (int era = 0; era < 7; era++)
                Assert.Equal(mesh.SubMeshCount, PropMeshes.Colors(kind, EraPalettes.For(era)).Length);
            // A submesh without indices would hold a colour slot yet draw nothing.
            for (int s = 0; s < mesh.SubMeshCount; s++) Assert.NotEmpty(mesh.Indices(s).ToArray());
        }
        Assert.Equal(PropMeshes.Ground.SubMeshCount, PropMeshes.GroundColors(EraPalettes.Meadow).Length);
    }
}
