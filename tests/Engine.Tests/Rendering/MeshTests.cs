/*
 * Checks the geometry of the built-in primitives and the validation done by the Mesh constructor.
 * The rows of Sizes feed both theories, which fetch each shape through Mesh.Of.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Full sizes, not half extents. The cylinder and capsule are 2 high, and the plane has no
    /// thickness.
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
        // The shared rows carry a size that this test has no use for.
        _ = size;
        var mesh = Mesh.Of(type);
        var idx = mesh.Indices(0);
        Assert.True(idx.Length >= 6);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = mesh.Positions[idx[i]];
            var b = mesh.Positions[idx[i + 1]];
            var c = mesh.Positions[idx[i + 2]];
            // The direction follows from the vertex order, and the length is zero when the three
            // corners lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{type}: degenerate triangle at {i / 3}");
            // The sum is not normalised, since only the sign of the dot product matters.
            var normals = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{type}: triangle {i / 3} winds inwards");
        }
    }

    [Fact]
    public void A_custom_mesh_checks_its_indices()
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Three faults in turn: index 3 where only 0 to 2 exist, a count that is not a multiple of
        // three, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n[..2], null, [0, 1, 2]));
        // Each index array becomes a sub-mesh. The second winds the other way and is accepted, so
        // facing is not validated.
        var ok = new Mesh("tri", p, n, null, [0, 1, 2], [2, 1, 0]);
        Assert.Equal(2, ok.SubMeshCount);
    }
}
