/*
 * Holds indexed triangle meshes and generates the built-in shapes and a bevelled box in code. A
 * shape function adds vertices to a builder and names triangles with a rough outward direction;
 * the builder fixes their winding and hands its lists to the mesh constructor, which validates and
 * copies them and measures the bounds. The built-in shapes are made once, when the type is
 * initialised, and handed out as the same objects afterwards. That identity matters, because
 * instanced drawing groups copies by mesh reference and sub-mesh index.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The built-in shapes. Sizes follow the usual editor conventions (see <see cref="Mesh"/>).</summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane }

/// <summary>Axis-aligned box, centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    /// <summary>
    /// Expects min to be no greater than max on each axis: (0,0,0) and (2,4,6) give centre and
    /// extents (1,2,3). Swapped corners give negative extents, and Contains then rejects every
    /// point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>
    /// Points lying exactly on a face count as inside.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box that holds this one after <paramref name="matrix"/> is applied.</summary>
    public Bounds Transformed(in Matrix4x4 matrix)
    {
        // The centre takes the whole matrix, translation included; the extents below take only its
        // 3×3 part, since moving a box does not resize it. This holds for affine matrices, not
        // projections.
        var c = Vector3.Transform(Center, matrix);
        // Each new extent sums what the three old ones can reach along that axis, whatever their
        // signs. A unit cube turned 45 degrees about y gets x extent 0.707 × 0.5 + 0.707 × 0.5 =
        // 0.707. The result encloses the turned box, so it can be looser than bounds measured from
        // the turned vertices.
        var e = new Vector3(
            MathF.Abs(matrix.M11) * Extents.X + MathF.Abs(matrix.M21) * Extents.Y + MathF.Abs(matrix.M31) * Extents.Z,
            MathF.Abs(matrix.M12) * Extents.X + MathF.Abs(matrix.M22) * Extents.Y + MathF.Abs(matrix.M32) * Extents.Z,
            MathF.Abs(matrix.M13) * Extents.X + MathF.Abs(matrix.M23) * Extents.Y + MathF.Abs(matrix.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// Triangles with per-vertex normals, split into sub-meshes (one per material slot). Triangles
/// wind so that (b − a) × (c − a) points out of the surface. A mesh never changes once made, so
/// the built-in ones are shared by every runtime.
///
/// Built-in sizes: cube 1×1×1; sphere 1 across; cylinder and capsule 1 across and 2 tall, along y;
/// plane 10×10 in x and z, facing +y. All are centred on the origin.
/// </summary>
public sealed class Mesh
{
    readonly Vector3[] _positions;
    readonly Vector3[] _normals;
    readonly Vector2[] _uvs;
    readonly int[][] _subMeshes;

    /// <summary>
    /// Checks everything before storing anything, so a bad array throws and no half-made mesh
    /// exists. Zero vertices are accepted as long as at least one sub-mesh is given, even an empty
    /// one.
    /// </summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[]? uvs, params int[][] subMeshes)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("Each position needs a normal.", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException("Each position needs a texture coordinate.", nameof(uvs));
        // With this limit the largest index is 65534, which fits in 16 bits.
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("A mesh holds at most 65535 vertices.", nameof(positions));
        if (subMeshes.Length == 0) throw new ArgumentException("A mesh needs at least one sub-mesh.", nameof(subMeshes));
        foreach (var indices in subMeshes)
        {
            if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(subMeshes));
            foreach (int i in indices)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(subMeshes));
        }
        Name = name;
        // The arrays are cloned, inner index arrays too, so a caller who later edits its own
        // cannot alter the mesh or make its bounds wrong.
        _positions = (Vector3[])positions.Clone();
        _normals = (Vector3[])normals.Clone();
        // Without texture coordinates every vertex gets (0, 0), so TexCoords is as long as
        // Positions either way.
        _uvs = uvs != null ? (Vector2[])uvs.Clone() : new Vector2[positions.Length];
        _subMeshes = new int[subMeshes.Length][];
        for (int s = 0; s < subMeshes.Length; s++) _subMeshes[s] = (int[])subMeshes[s].Clone();
        Bounds = ComputeBounds(_positions);
    }

    public string Name { get; }
    /// <summary>
    /// Set only by WithPrimitive; null for meshes made in any other way, the bevelled box included.
    /// </summary>
    public PrimitiveType? Primitive { get; private init; }
    public Bounds Bounds { get; }
    public int VertexCount => _positions.Length;
    public int SubMeshCount => _subMeshes.Length;
    /// <summary>
    /// The spans look straight into the private arrays, so reading them copies nothing.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> TexCoords => _uvs;
    public ReadOnlySpan<int> Indices(int subMesh) => _subMeshes[subMesh];

    public override string ToString() => Name;

    static readonly Mesh s_cube = WithPrimitive(BuildCube(), PrimitiveType.Cube);
    static readonly Mesh s_sphere = WithPrimitive(BuildSphere(0.5f, 24, 16), PrimitiveType.Sphere);
    static readonly Mesh s_cylinder = WithPrimitive(BuildCylinder(0.5f, 2f, 24), PrimitiveType.Cylinder);
    static readonly Mesh s_capsule = WithPrimitive(BuildCapsule(0.5f, 2f, 24, 8), PrimitiveType.Capsule);
    static readonly Mesh s_plane = WithPrimitive(BuildPlane(10f, 10), PrimitiveType.Plane);

    public static Mesh Cube => s_cube;
    public static Mesh Sphere => s_sphere;
    public static Mesh Cylinder => s_cylinder;
    public static Mesh Capsule => s_capsule;
    public static Mesh Plane => s_plane;

    public static Mesh Of(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => s_cube,
        PrimitiveType.Sphere => s_sphere,
        PrimitiveType.Cylinder => s_cylinder,
        PrimitiveType.Capsule => s_capsule,
        PrimitiveType.Plane => s_plane,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// A 1×1×1 box whose twelve edges are cut at 45 degrees, <paramref name="bevel"/> in from each
    /// face (0 to 0.25), so the edges catch the light like a real block's. Flat facets: the faces,
    /// the edge strips and the corner triangles each have their own normal. Its bounds are the
    /// plain cube's, so anything sized by bounds (shadows, culling) sees no difference.
    /// </summary>
    public static Mesh BevelledBox(float bevel, string name = "BevelledBox")
    {
        // Written as a negated range so that NaN, which fails both comparisons, is rejected too.
        if (!(bevel >= 0f && bevel <= 0.25f)) throw new ArgumentOutOfRangeException(nameof(bevel), bevel, "A bevel lies between 0 and 0.25.");
        // Each call builds a new mesh. Keep the result and reuse it, since boxes from separate
        // calls do not share an instanced batch.
        var b = new Builder();
        const float h = 0.5f;
        // Distance from the centre to where a flat face ends: a bevel of 0.1 gives 0.4, so faces
        // span -0.4 to 0.4 while still lying at 0.5.
        float i = h - bevel;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        // The faces, each shrunk by the bevel.
        for (int a = 0; a < 3; a++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[a] * sign;
                var u = axes[(a + 1) % 3];
                var v = axes[(a + 2) % 3];
                // The texture range shrinks with the face (0.1 to 0.9 for a bevel of 0.1), so the
                // picture keeps the scale it has on a full face instead of being squeezed.
                Quad(b, n * h - u * i - v * i, n * h + u * i - v * i, n * h + u * i + v * i, n * h - u * i + v * i, n, new Vector2(0.5f - i, 0.5f - i), new Vector2(0.5f + i, 0.5f + i));
            }
        // At zero bevel the strips and corners would collapse to no area, so only the six faces
        // are made.
        if (bevel > 0f)
        {
            // The edge strips: between the faces of two axes, along the third.
            for (int a = 0; a < 3; a++)
            {
                var ea = axes[a];
                var eb = axes[(a + 1) % 3];
                var ek = axes[(a + 2) % 3];
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sb = -1; sb <= 1; sb += 2)
                    {
                        var n = Vector3.Normalize(ea * sa + eb * sb);
                        // One long side of the strip lies on each neighbouring face's rim. For a
                        // bevel of 0.1 they are (0.5, 0.4) and (0.4, 0.5) in the two axes, which
                        // makes the 45 degree cut.
                        var onA = ea * (sa * h) + eb * (sb * i);
                        var onB = ea * (sa * i) + eb * (sb * h);
                        Quad(b, onA - ek * i, onB - ek * i, onB + ek * i, onA + ek * i, n, Vector2.Zero, Vector2.One);
                    }
            }
            // The corners.
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                    {
                        var n = Vector3.Normalize(new Vector3(sx, sy, sz));
                        // One point from each of the three faces that meet here, matching the ends
                        // of the edge strips so that no gap is left.
                        int c0 = b.Add(new Vector3(sx * h, sy * i, sz * i), n, new Vector2(0, 0));
                        int c1 = b.Add(new Vector3(sx * i, sy * h, sz * i), n, new Vector2(1, 0));
                        int c2 = b.Add(new Vector3(sx * i, sy * i, sz * h), n, new Vector2(0, 1));
                        b.Tri(c0, c1, c2, n);
                    }
        }
        return b.Build(name);
    }

    /// <summary>
    /// The points must go round the outline in order, because the quad is split along p0 to p2.
    /// Either direction will do, as Tri corrects the winding.
    /// </summary>
    static void Quad(Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 uvMin, Vector2 uvMax)
    {
        int i0 = b.Add(p0, n, uvMin);
        int i1 = b.Add(p1, n, new Vector2(uvMax.X, uvMin.Y));
        int i2 = b.Add(p2, n, uvMax);
        int i3 = b.Add(p3, n, new Vector2(uvMin.X, uvMax.Y));
        b.Tri(i0, i1, i2, n);
        b.Tri(i0, i2, i3, n);
    }

    /// <summary>
    /// Primitive can only be set while a mesh is being constructed, so this makes a second mesh
    /// from the first one's data.
    /// </summary>
    static Mesh WithPrimitive(Mesh m, PrimitiveType type) =>
        new(m.Name, m._positions, m._normals, m._uvs, m._subMeshes) { Primitive = type };

    static Bounds ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        // Starts from a real vertex; starting from zero would stretch the box to the origin for a
        // mesh that lies away from it.
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    // ---- builders ------------------------------------------------------------------------

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Returns the new vertex's index for use in Tri. The three vertex lists grow together, so
        /// one index serves them all.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            T.Add(uv);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle, turned if needed so that it faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // Only the sign counts, so outward need not be unit length or exact, just on the
            // correct side of the triangle.
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), T.ToArray(), I.ToArray());
    }

    /// <summary>
    /// Every face has its own four vertices, 24 in all, because a shared corner could carry only
    /// one normal.
    /// </summary>
    static Mesh BuildCube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Any axis not parallel to the normal will do; a parallel one would make the cross
            // product zero and flatten the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Tri(i0, i1, i2, n);
            b.Tri(i0, i2, i3, n);
        }
        return b.Build("Cube");
    }

    static Mesh BuildSphere(float radius, int slices, int stacks)
    {
        var b = new Builder();
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            // Runs to slices inclusive: the last vertex repeats the first one's position with u =
            // 1, so the texture does not run backwards across the seam.
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2 * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2(i / (float)slices, s / (float)stacks));
            }
        }
        Grid(b, slices, stacks, 0);
        return b.Build("Sphere");
    }

    /// <summary>Quads between rows of (slices + 1) vertices laid out from <paramref name="start"/>.</summary>
    static void Grid(Builder b, int slices, int rows, int start)
    {
        // With 24 slices a row holds 25 vertices, so quad 0 of row 1 has a = 25 and c = 50
        // directly below it in the next row.
        int w = slices + 1;
        for (int s = 0; s < rows; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = start + s * w + i, c = a + w;
                // Skip the slivers at the poles, where a row collapses to a point.
                var outward = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                // The limit is a squared distance, so edges shorter than about 0.00001 count as
                // collapsed. At a sphere's top row this triangle is dropped and the next kept; at
                // the bottom row it is the reverse.
                if (Vector3.DistanceSquared(b.P[a], b.P[a + 1]) > 1e-10f) b.Tri(a, a + 1, c, outward);
                if (Vector3.DistanceSquared(b.P[c], b.P[c + 1]) > 1e-10f) b.Tri(a + 1, c + 1, c, outward);
            }
    }

    static Mesh BuildCylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i <= slices; i++)
            {
                float t = 2 * MathF.PI * i / slices;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Add(n * radius + new Vector3(0, row == 0 ? -h : h, 0), n, new Vector2(i / (float)slices, row));
            }
        // Must see the two side rows as the first vertices, hence start 0. The caps add their own
        // rim vertices afterwards, since their normals point along y rather than sideways.
        Grid(b, slices, 1, 0);
        Cap(b, radius, h, slices, Vector3.UnitY);
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, int slices, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // The rim follows the centre vertex directly; its repeated last point lets the final
        // triangle use first + i + 1 without wrapping round.
        int first = b.P.Count;
        for (int i = 0; i <= slices; i++)
        {
            float t = 2 * MathF.PI * i / slices;
            b.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius), n, new Vector2(0.5f + MathF.Cos(t) / 2, 0.5f + MathF.Sin(t) / 2));
        }
        for (int i = 0; i < slices; i++) b.Tri(centre, first + i, first + i + 1, n);
    }

    static Mesh BuildCapsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Builder();
        // Half the straight part's length: 2 / 2 - 0.5 = 0.5 for the built-in capsule. A height
        // under twice the radius gives 0, leaving a sphere.
        float half = MathF.Max(0, height / 2 - radius);
        // Rows from the top pole down: the upper hemisphere, then the lower one shifted down.
        int rows = 0;
        for (int hemi = 0; hemi < 2; hemi++)
            for (int s = 0; s <= capStacks; s++)
            {
                // Both hemispheres include the equator, once at +half and once at -half. The band
                // Grid makes between those two rows is the capsule's straight side.
                float phi = hemi == 0 ? MathF.PI / 2 * s / capStacks : MathF.PI / 2 + MathF.PI / 2 * s / capStacks;
                float yOff = hemi == 0 ? half : -half;
                for (int i = 0; i <= slices; i++)
                {
                    float theta = 2 * MathF.PI * i / slices;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    // With 8 stacks per cap there are 18 rows, so v goes from 0 / 17 to 17 / 17,
                    // evenly by row rather than by distance.
                    b.Add(n * radius + new Vector3(0, yOff, 0), n, new Vector2(i / (float)slices, rows / (2f * capStacks + 1)));
                }
                rows++;
            }
        // Rows of vertices enclose one band fewer: 18 rows make 17.
        Grid(b, slices, rows - 1, 0);
        return b.Build("Capsule");
    }

    static Mesh BuildPlane(float size, int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        int w = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Cells share their corner vertices, which works because the normal is the same
                // everywhere: 10 cells a side need 11 × 11 = 121 vertices for 200 triangles.
                int a = z * w + x;
                b.Tri(a, a + 1, a + w, Vector3.UnitY);
                b.Tri(a + 1, a + w + 1, a + w, Vector3.UnitY);
            }
        return b.Build("Plane");
    }
}
