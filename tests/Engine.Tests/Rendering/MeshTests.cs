/*
 * Checks the geometry of the built-in primitives, of custom meshes and of the bevelled box. The
 * primitives share one table of types and sizes, which feeds both the size test and the winding
 * test. Winding is judged by the cross product of two triangle sides, which must point the same
 * way as the stored normals. The bevelled box is also tested as a solid, by matching up its edges
 * and adding up its volume.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Full extents, not half extents: the capsule's height of 2 includes its round ends, and the
    /// plane is flat in Y.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Primitives_have_their_usual_sizes_centred_on_the_origin(PrimitiveType type, Vector3 size)
    {
        var mesh = Mesh.Of(type);
        Assert.Equal(type, mesh.Primitive);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{type}: {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"{type}: {mesh.Bounds.Center}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveType type, Vector3 size)
    {
        // The table supplies a size that this test has no use for.
        _ = size;
        var mesh = Mesh.Of(type);
        var idx = mesh.Indices(0);
        Assert.True(idx.Length >= 6);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = mesh.Positions[idx[i]];
            var b = mesh.Positions[idx[i + 1]];
            var c = mesh.Positions[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{type}: degenerate triangle at {i / 3}");
            // The sum of the three corner normals stands for the whole triangle, as the corners of
            // a curved surface have differing normals.
            var normals = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{type}: triangle {i / 3} winds inwards");
        }
    }

    [Fact]
    public void A_custom_mesh_checks_its_indices()
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Three ways to be refused: index 3 with only three corners, an index count that is not a
        // multiple of three, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n[..2], null, [0, 1, 2]));
        var ok = new Mesh("tri", p, n, null, [0, 1, 2], [2, 1, 0]);
        Assert.Equal(2, ok.SubMeshCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.08f)]
    [InlineData(0.25f)]
    public void A_bevelled_box_is_a_closed_outward_shell_inside_the_unit_cube(float bevel)
    {
        var mesh = Mesh.BevelledBox(bevel);
        Assert.True(Vector3.Distance(Vector3.One, mesh.Bounds.Size) < 1e-5f, $"{mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-5f);
        var idx = mesh.Indices(0);
        // Closed: every edge, taken by where its ends are, is walked once each way.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        float volume = 0f;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = mesh.Positions[idx[t]];
            var b = mesh.Positions[idx[t + 1]];
            var c = mesh.Positions[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"degenerate triangle {t / 3}");
            Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0, $"triangle {t / 3} winds against its normal");
            // The signed volume of the tetrahedron between the origin and this triangle. Over a
            // closed shell that faces outwards, these add up to the enclosed volume.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Keyed by position and not by index, because faces that meet at an edge may hold
                // their own copies of its corners, each with a different normal.
                var key = (Round(p), Round(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((p, q), count) in edges)
        {
            // A count of 2 would mean two triangles walk the edge in the same direction, so that
            // one is doubled or turned over.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"the edge {p} to {q} is open");
        }
        // The cut edges take at most their prisms out of the cube.
        Assert.InRange(volume, 1f - 6f * bevel * bevel - 1e-4f, 1f + 1e-4f);
        // Twelve edges each lose at most a prism of bevel * bevel / 2, hence the 6 in the bound
        // above: 0.25 leaves at least 0.625 and 0.08 at least 0.9616. This line makes sure that a
        // bevel really cuts something away.
        if (bevel > 0f) Assert.True(volume < 1f - 1e-4f);
    }

    /// <summary>
    /// The limit of 0.25 itself is allowed, as the test above uses it. NaN has its own case because
    /// comparisons such as "less than" are false for it, so a plain range check can let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(0.3f)]
    [InlineData(float.NaN)]
    public void A_bevel_outside_a_quarter_of_the_box_is_refused(float bevel) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.BevelledBox(bevel));

    /// <summary>
    /// Four decimals absorb small float differences, so that corners meant to coincide give the
    /// same key.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
