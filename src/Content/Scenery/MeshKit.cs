using System.Numerics;
using Engine.Rendering;

namespace Content.Scenery;

/// <summary>
/// Puts low-poly props together from boxes, prisms, cones and lumpy balls, one sub-mesh per
/// colour slot. Every face has its own corners and its own normal: the faceted look, and the
/// light tells one face from the next.
/// </summary>
internal sealed class MeshKit
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<int>[] _slots;

    public MeshKit(int slots)
    {
        _slots = new List<int>[slots];
        for (int i = 0; i < slots; i++) _slots[i] = new List<int>();
    }

    /// <summary>A triangle turned to face away from <paramref name="inside"/>.</summary>
    public void Triangle(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        var list = _slots[slot];
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            list.Add(_positions.Count);
            _positions.Add(p);
            _normals.Add(n);
        }
    }

    /// <summary>A flat four-cornered face turned away from <paramref name="inside"/>; its corners are shared by its two triangles.</summary>
    public void Quad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            Triangle(slot, a, c, d, inside);
            return;
        }
        bool turn = Vector3.Dot(n, (a + b + c + d) / 4f - inside) < 0;
        n = Vector3.Normalize(turn ? -n : n);
        int first = _positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            _positions.Add(p);
            _normals.Add(n);
        }
        var list = _slots[slot];
        if (turn) list.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        else list.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    /// <summary>A window or a panel: one face on a box's side, looking along <paramref name="facing"/>.</summary>
    public void Pane(int slot, Vector3 centre, Vector3 facing, float width, float height)
    {
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) * (width / 2);
        var up = new Vector3(0, height / 2, 0);
        Quad(slot, centre - across - up, centre + across - up, centre + across + up, centre - across + up, centre - facing);
    }

    /// <summary>
    /// A flat stretch facing up at height <paramref name="y"/>, from x0..x1 and z0..z1, in cells of
    /// at most <paramref name="cell"/> a side: fog is worked out at the corners, and a far corner
    /// must not fog a near one.
    /// </summary>
    public void Floor(int slot, float x0, float x1, float z0, float z1, float y, float cell = float.PositiveInfinity)
    {
        int across = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell)), along = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        for (int i = 0; i < across; i++)
            for (int j = 0; j < along; j++)
            {
                float a = x0 + (x1 - x0) * i / across, b = x0 + (x1 - x0) * (i + 1) / across;
                float c = z0 + (z1 - z0) * j / along, d = z0 + (z1 - z0) * (j + 1) / along;
                var below = new Vector3((a + b) / 2, y - 1f, (c + d) / 2);
                Quad(slot, new(a, y, c), new(b, y, c), new(b, y, d), new(a, y, d), below);
            }
    }

    /// <summary>A box by its centre and size, turned by <paramref name="yaw"/> degrees about its centre; <paramref name="bottom"/> false leaves off the face no one sees.</summary>
    public void Box(int slot, Vector3 centre, Vector3 size, float yaw = 0f, bool bottom = false)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), turn);
        Quad(slot, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), centre);
        Quad(slot, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), centre);
        Quad(slot, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), centre);
        Quad(slot, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), centre);
        Quad(slot, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), centre);
        if (bottom) Quad(slot, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), centre);
    }

    /// <summary>
    /// A prism standing on <paramref name="foot"/>: <paramref name="sides"/> faces, radius
    /// <paramref name="bottom"/> at the foot narrowing (or widening) to <paramref name="top"/>; a top of 0 is a cone.
    /// </summary>
    public void Prism(int slot, Vector3 foot, float bottom, float top, float height, int sides, float turn = 0f)
    {
        var inside = foot + new Vector3(0, height / 2, 0);
        var up = foot + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + 2 * MathF.PI * i / sides, a1 = turn + 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            if (top > 0)
            {
                Quad(slot, foot + d0 * bottom, foot + d1 * bottom, up + d1 * top, up + d0 * top, inside);
                Triangle(slot, up, up + d0 * top, up + d1 * top, inside);
            }
            else
            {
                Triangle(slot, foot + d0 * bottom, foot + d1 * bottom, up, inside);
            }
        }
    }

    /// <summary>A lumpy low-poly ball: <paramref name="sides"/> round, <paramref name="rings"/> from pole to pole, squashed to <paramref name="radii"/>.</summary>
    public void Ball(int slot, Vector3 centre, Vector3 radii, int sides = 7, int rings = 5)
    {
        Vector3 At(int ring, int side)
        {
            float phi = MathF.PI * ring / rings, theta = 2 * MathF.PI * side / sides + ring * 0.4f;
            return centre + new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radii;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                var a = At(r, s);
                var b = At(r, s + 1);
                var c = At(r + 1, s);
                var d = At(r + 1, s + 1);
                if (r > 0) Triangle(slot, a, b, d, centre);
                if (r < rings - 1) Triangle(slot, a, d, c, centre);
            }
    }

    /// <summary>
    /// The mesh, its slots in order. <paramref name="lift"/> bends every normal that far towards up:
    /// a cloud seen from below is lit as if from its sunny top, instead of a grey underside.
    /// </summary>
    public Mesh Build(string name, float lift = 0f)
    {
        var subMeshes = new int[_slots.Length][];
        for (int i = 0; i < _slots.Length; i++) subMeshes[i] = _slots[i].ToArray();
        var normals = _normals.ToArray();
        if (lift > 0)
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(Vector3.Lerp(normals[i], Vector3.UnitY, lift));
        return new Mesh(name, _positions.ToArray(), normals, null, subMeshes);
    }
}
