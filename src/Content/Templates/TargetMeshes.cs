using System.Numerics;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>
/// The shapes the targets are cut from, made once and shared: bevelled boxes for stone and wood,
/// and the seams that crack a box's faces as it wears down. All fit the unit cube, like
/// <see cref="Mesh.Cube"/>, so they take its place at the same scale.
/// </summary>
public static class TargetMeshes
{
    // The faces that crack: the four sides and the top, as (normal, across, up). First, since the
    // meshes below are made from it as the class starts.
    static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    ];

    /// <summary>A block's stone: edges cut wide enough to catch the light.</summary>
    public static readonly Mesh Stone = Mesh.BevelledBox(0.09f, "Stone");
    /// <summary>Planks and bands: a finer cut.</summary>
    public static readonly Mesh Plank = Mesh.BevelledBox(0.04f, "Plank");

    /// <summary>Mortar between courses of stone on the four sides: four courses, their joints staggered.</summary>
    public static readonly Mesh Courses = BuildCourses("Courses", 4);

    /// <summary>The cracks of each stage, the first to the last; a later stage holds the earlier one's seams and more.</summary>
    public static readonly Mesh[] Cracks = [BuildCracks("Cracks1", 2, chipped: false), BuildCracks("Cracks2", 4, chipped: true)];

    /// <summary>
    /// <paramref name="perFace"/> jagged seams on each face, standing just proud of it and clear of
    /// the bevel. Each seam comes from its own fixed seed (face, seam), so the first seams of a
    /// later stage lie where the earlier stage's did, and no run's random numbers are touched.
    /// A <paramref name="chipped"/> stage also has a piece gone from a top corner of each side.
    /// </summary>
    static Mesh BuildCracks(string name, int perFace, bool chipped)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        const float proud = 0.503f, reach = 0.4f;
        for (int f = 0; f < Faces.Length; f++)
        {
            var (n, u, v) = Faces[f];
            for (int c = 0; c < perFace; c++)
            {
                uint seed = (uint)(f * 7919 + c * 104729 + 17);
                // From a point on an edge of the face (each seam its own edge), in across it with a zigzag.
                float along = (Next(ref seed) * 2f - 1f) * reach * 0.8f;
                var at = (c % 4) switch
                {
                    0 => new Vector2(-reach, along),
                    1 => new Vector2(reach, along),
                    2 => new Vector2(along, reach),
                    _ => new Vector2(along, -reach),
                };
                var heading = Vector2.Normalize(-at + new Vector2(Next(ref seed) - 0.5f, Next(ref seed) - 0.5f) * 0.5f);
                float width = 0.06f;
                for (int step = 0; step < 5; step++)
                {
                    float turn = (Next(ref seed) - 0.5f) * 1.4f;
                    heading = Vector2.Normalize(Rotate(heading, turn));
                    var to = Vector2.Clamp(at + heading * (0.08f + Next(ref seed) * 0.07f), new Vector2(-reach), new Vector2(reach));
                    float next = width * 0.78f;
                    Segment(positions, normals, indices, n * proud, u, v, n, at, to, width, next);
                    at = to;
                    width = next;
                }
            }
            if (chipped && f < 4)
            {
                // A jagged notch in the corner, the dark of the break showing through.
                var centre = n * proud;
                Vector3 On(Vector2 q) => centre + u * q.X + v * q.Y;
                int first = positions.Count;
                Vector2[] notch = [new(-0.44f, 0.44f), new(-0.2f, 0.44f), new(-0.27f, 0.33f), new(-0.34f, 0.3f), new(-0.44f, 0.19f)];
                foreach (var q in notch)
                {
                    positions.Add(On(q));
                    normals.Add(n);
                }
                for (int k = 1; k < notch.Length - 1; k++)
                {
                    bool outward = Vector3.Dot(Vector3.Cross(positions[first + k] - positions[first], positions[first + k + 1] - positions[first]), n) > 0;
                    if (outward) indices.AddRange([first, first + k, first + k + 1]);
                    else indices.AddRange([first, first + k + 1, first + k]);
                }
            }
        }
        return new Mesh(name, [.. positions], [.. normals], null, [.. indices]);
    }

    /// <summary>
    /// Thin lines between <paramref name="courses"/> courses round the sides of a unit box, and the
    /// joints between its stones, every other course shifted by half a stone, as a wall is laid.
    /// </summary>
    static Mesh BuildCourses(string name, int courses)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        const float proud = 0.502f, edge = 0.46f, line = 0.028f;
        float rise = 1f / courses;
        for (int f = 0; f < 4; f++)
        {
            var (n, u, v) = Faces[f];
            var centre = n * proud;
            for (int k = 1; k < courses; k++)
            {
                float y = -0.5f + k * rise;
                Segment(positions, normals, indices, centre, u, v, n, new Vector2(-edge, y), new Vector2(edge, y), line, line);
            }
            for (int k = 0; k < courses; k++)
            {
                float bottom = -0.5f + k * rise + line, top = -0.5f + (k + 1) * rise - line;
                ReadOnlySpan<float> joints = k % 2 == 0 ? [-0.17f, 0.17f] : [0f];
                foreach (float x in joints)
                    Segment(positions, normals, indices, centre, u, v, n, new Vector2(x, Math.Max(bottom, -edge)), new Vector2(x, Math.Min(top, edge)), line, line);
            }
        }
        return new Mesh(name, [.. positions], [.. normals], null, [.. indices]);
    }

    /// <summary>A tapering strip from <paramref name="a"/> to <paramref name="b"/> on a face.</summary>
    static void Segment(List<Vector3> p, List<Vector3> nr, List<int> idx, Vector3 centre, Vector3 u, Vector3 v, Vector3 n,
        Vector2 a, Vector2 b, float widthA, float widthB)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var side = Vector2.Normalize(new Vector2(-d.Y, d.X));
        Vector3 On(Vector2 q) => centre + u * q.X + v * q.Y;
        int first = p.Count;
        p.Add(On(a - side * widthA * 0.5f));
        p.Add(On(a + side * widthA * 0.5f));
        p.Add(On(b + side * widthB * 0.5f));
        p.Add(On(b - side * widthB * 0.5f));
        for (int i = 0; i < 4; i++) nr.Add(n);
        // Wound to face out along the face's normal.
        bool outward = Vector3.Dot(Vector3.Cross(p[first + 1] - p[first], p[first + 2] - p[first]), n) > 0;
        if (outward) idx.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        else idx.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A small fixed generator: 0 to 1, the same on every machine.</summary>
    static float Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}
