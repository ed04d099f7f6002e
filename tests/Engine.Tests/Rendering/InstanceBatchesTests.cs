/*
 * Checks how InstanceBatches turns a list of added meshes into draws, each a run of instances that
 * share a mesh and a sub-mesh. Tests call Add per copy, then Finish, and only then read Batches
 * and the packed float Data. Each instance takes Stride floats in Data, and a batch finds its own
 * through First and Count. In grouped mode equal meshes are gathered from anywhere in the list;
 * otherwise only neighbours are joined. The small helpers build world matrices and unpack matrices
 * and colours from Data.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>How the window renderer folds a pass's meshes into instanced draws.</summary>
public class InstanceBatchesTests
{
    /// <summary>
    /// Scale comes first in the product, so it does not stretch the translation: At(3, scale: 2)
    /// still stands at x = 3.
    /// </summary>
    static Matrix4x4 At(float x, float y = 0, float z = 0, float scale = 1) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// The offset counts floats from the start of the instance: 0 reads the world matrix,
    /// NormalOffset the one for normals.
    /// </summary>
    static Matrix4x4 MatrixAt(InstanceBatches batches, int instance, int offset = 0)
    {
        var d = batches.Data.Slice(instance * InstanceBatches.Stride + offset, 16);
        return new Matrix4x4(d[0], d[1], d[2], d[3], d[4], d[5], d[6], d[7], d[8], d[9], d[10], d[11], d[12], d[13], d[14], d[15]);
    }

    static Color ColorAt(InstanceBatches batches, int instance)
    {
        var d = batches.Data.Slice(instance * InstanceBatches.Stride + InstanceBatches.ColorOffset, 4);
        return new Color(d[0], d[1], d[2], d[3]);
    }

    [Fact]
    public void A_thousand_shots_among_a_platform_of_cubes_make_one_draw_per_mesh_each_copy_where_it_stands()
    {
        var batches = new InstanceBatches(grouped: true);
        // Near to far, shots and cubes mixed as a depth sort leaves them; the cubes come in two colours.
        for (int i = 0; i < 1000; i++)
        {
            batches.Add(Mesh.Sphere, 0, At(i, 1, i), new Color(1, 0.5f, 0));
            // Gives 50 cubes, the c-th at i = 20 * c. Since i % 40 is 0 for even c, red and blue
            // alternate, and the two colours still share one draw because colour is kept per
            // instance.
            if (i % 20 == 0) batches.Add(Mesh.Cube, 0, At(i, 0, i, 2), i % 40 == 0 ? Color.Red : Color.Blue);
        }
        batches.Finish();

        Assert.Equal(2, batches.Batches.Count);
        var (shots, cubes) = (batches.Batches[0], batches.Batches[1]);
        Assert.Equal((Mesh.Sphere, 1000), (shots.Mesh, shots.Count));
        Assert.Equal((Mesh.Cube, 50), (cubes.Mesh, cubes.Count));
        Assert.Equal(1050, batches.InstanceCount);
        // Each batch keeps its copies in the order they came, so near ones still draw first.
        for (int i = 0; i < 1000; i += 97)
            Assert.Equal(new Vector3(i, 1, i), MatrixAt(batches, shots.First + i).Translation);
        for (int c = 0; c < 50; c++)
        {
            Assert.Equal(new Vector3(c * 20, 0, c * 20), MatrixAt(batches, cubes.First + c).Translation);
            Assert.Equal(c % 2 == 0 ? Color.Red : Color.Blue, ColorAt(batches, cubes.First + c));
        }
    }

    [Fact]
    public void In_runs_only_neighbours_share_a_draw_so_back_to_front_holds()
    {
        var batches = new InstanceBatches(grouped: false);
        var order = new[] { Mesh.Cube, Mesh.Cube, Mesh.Sphere, Mesh.Cube, Mesh.Cube, Mesh.Cube };
        for (int i = 0; i < order.Length; i++) batches.Add(order[i], 0, At(i), Color.White);
        batches.Finish();

        // Mesh, first instance and count. The last three cubes do not join the first two, since
        // drawing them before the sphere would break the order.
        Assert.Equal(new[] { (Mesh.Cube, 0, 2), (Mesh.Sphere, 2, 1), (Mesh.Cube, 3, 3) },
            batches.Batches.Select(b => (b.Mesh, b.First, b.Count)));
        for (int i = 0; i < order.Length; i++) Assert.Equal(i, MatrixAt(batches, i).Translation.X);
    }

    [Fact]
    public void Sub_meshes_of_one_mesh_draw_apart()
    {
        // Two sub-meshes over the same three corners, wound opposite ways.
        var two = new Mesh("Two", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], null, [0, 1, 2], [0, 2, 1]);
        var batches = new InstanceBatches(grouped: true);
        batches.Add(two, 0, At(0), Color.White);
        batches.Add(two, 1, At(1), Color.White);
        batches.Add(two, 0, At(2), Color.White);
        batches.Finish();
        // The third copy joins the first although sub-mesh 1 came between them, so grouping goes
        // by mesh and sub-mesh together.
        Assert.Equal(new[] { (0, 2), (1, 1) }, batches.Batches.Select(b => (b.SubMesh, b.Count)));
    }

    [Fact]
    public void A_squashed_copy_keeps_its_normals_at_right_angles_to_its_faces_and_colours_come_in_eight_bits()
    {
        var batches = new InstanceBatches(grouped: true);
        // The uneven scale is what matters here. It takes the tangent (1, 1, 0) to (4, 1, 0); the
        // same matrix would take the normal to (4, -1, 0), with a dot product of 15. The inverse
        // transpose gives (0.25, -1, 0) and a dot product of 0.
        var world = Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 2, 1);
        batches.Add(Mesh.Cube, 0, world, new Color(0.5f, 1.2f, -0.1f, 0.25f));
        batches.Finish();

        var normal = MatrixAt(batches, 0, InstanceBatches.NormalOffset);
        // A slanted face of the unit cube: along it (1, 1, 0) is a tangent, (1, -1, 0) its normal.
        var tangent = Vector3.TransformNormal(new Vector3(1, 1, 0), world);
        var n = Vector3.TransformNormal(new Vector3(1, -1, 0), normal);
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(tangent), Vector3.Normalize(n)), 4);
        Assert.Equal(world, MatrixAt(batches, 0));
        // Channels are clamped to 0..1 and rounded to 255 steps: 0.5 gives 127.5, stored as 128,
        // 0.25 gives 63.75, stored as 64, while 1.2 becomes 1 and -0.1 becomes 0.
        Assert.Equal(new Color(128 / 255f, 1, 0, 64 / 255f), ColorAt(batches, 0));
    }

    [Fact]
    public void A_frame_within_the_room_reserved_allocates_nothing()
    {
        var batches = new InstanceBatches(grouped: true);
        batches.Reserve(2000);
        void Frame()
        {
            // Clear has to keep the reserved room, or each frame would allocate it again.
            batches.Clear();
            for (int i = 0; i < 2000; i++) batches.Add(i % 3 == 0 ? Mesh.Cube : Mesh.Sphere, 0, At(i), Color.White);
            batches.Finish();
        }
        Frame();
        Assert.Equal(0, AllocationMeter.Least(Frame));
    }
}
