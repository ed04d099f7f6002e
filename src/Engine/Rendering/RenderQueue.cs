using System.Numerics;

namespace Engine.Rendering;

internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Matrix4x4 World;
    public Color Color;
    /// <summary>Distance along the camera's view, for ordering.</summary>
    public float Depth;
    /// <summary>Drawn after the other solids (<see cref="Material.Backdrop"/>).</summary>
    public bool Backdrop;
}

/// <summary>A soft dark ellipse lying on a surface under an object.</summary>
internal struct ShadowBlob
{
    /// <summary>
    /// Y is the top of the receiver's bounds, not the height of the caster.
    /// </summary>
    public Vector3 Center;
    public float RadiusX;
    public float RadiusZ;
    public float Alpha;
}

internal struct LabelItem
{
    public TextLabel Label;
    public Vector3 Position;
    /// <summary>The object's world scale across (x) and up (y) the text, as a mesh would take it.</summary>
    public Vector2 Scale;
    public float Depth;
}

/// <summary>
/// What one camera draws this frame, gathered without touching the GPU: solid items, transparent
/// items back to front, shadow blobs and labels. The window's renderer only walks these lists.
/// </summary>
internal sealed class RenderQueue
{
    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<ShadowBlob> Shadows = new();
    public readonly List<LabelItem> Labels = new();

    const float MinLabelScale = 1e-4f;

    readonly List<Bounds> _receiverBounds = new();
    readonly List<MeshRenderer> _receivers = new();
    readonly Vector4[] _planes = new Vector4[6];
    // Cached delegates: sorting through an IComparer wraps it in a new delegate on every call.
    static readonly Comparison<DrawItem> s_backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<DrawItem> s_frontToBack = static (a, b) =>
        a.Backdrop != b.Backdrop ? a.Backdrop.CompareTo(b.Backdrop) : a.Depth.CompareTo(b.Depth);
    static readonly Comparison<LabelItem> s_labelsBackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    public void Build(GraphicsState graphics, Camera camera, bool shadows)
    {
        Opaque.Clear();
        Transparent.Clear();
        Shadows.Clear();
        Labels.Clear();
        // Room for everything that could come into view, kept as renderers are made: the first
        // look at a crowded spot (a burst, an arena) grows nothing in the middle of a level.
        int room = graphics.Renderers.Capacity;
        Opaque.EnsureCapacity(room);
        Transparent.EnsureCapacity(room);
        Shadows.EnsureCapacity(room + graphics.BlobShadows.Capacity);
        _receivers.EnsureCapacity(room);
        _receiverBounds.EnsureCapacity(room);
        Labels.EnsureCapacity(graphics.Labels.Capacity);

        ExtractPlanes(camera.ViewProjectionMatrix);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        if (shadows) CollectReceivers(graphics, camera);

        var renderers = graphics.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is null || !camera.Sees(renderer.GameObject.Layer)) continue;
            var world = renderer.Transform.LocalToWorldMatrix;
            var bounds = renderer.Mesh.Bounds.Transformed(world);
            if (!InFrustum(bounds.Center, bounds.Extents.Length())) continue;

            float depth = Vector3.Dot(bounds.Center - camPos, forward);
            int slots = renderer.DrawSlotCount;
            int subMeshes = renderer.Mesh.SubMeshCount;
            for (int s = 0; s < slots; s++)
            {
                var material = renderer.MaterialAt(s);
                var item = new DrawItem
                {
                    Renderer = renderer,
                    Mesh = renderer.Mesh,
                    SubMesh = Math.Min(s, subMeshes - 1),
                    World = world,
                    Color = renderer.GetDisplayedColor(s),
                    Depth = depth,
                    Backdrop = material.Backdrop,
                };
                (material.Transparent ? Transparent : Opaque).Add(item);
            }

            if (shadows && renderer.CastShadows)
                AddShadow(renderer, new Vector3(bounds.Center.X, bounds.Min.Y, bounds.Center.Z), bounds.Extents.X, bounds.Extents.Z, bounds.Size.Y, 0.6f, graphics);
        }
        if (shadows) AddFigureShadows(graphics, camera);

        var labels = graphics.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || !camera.Sees(label.GameObject.Layer)) continue;
            // Text faces the camera, so it takes the object's x scale across and its y scale up; a
            // label scaled flat in either (a marker hidden at scale 0) has nothing to show.
            var lossy = label.Transform.LossyScale;
            var scale = new Vector2(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
            if (!(scale.X > MinLabelScale && scale.Y > MinLabelScale)) continue;
            var p = label.Transform.Position;
            if (!InFrustum(p, label.Size * label.Text.Length * MathF.Max(scale.X, scale.Y))) continue;
            Labels.Add(new LabelItem { Label = label, Position = p, Scale = scale, Depth = Vector3.Dot(p - camPos, forward) });
        }

        Opaque.Sort(s_frontToBack);
        Transparent.Sort(s_backToFront);
        // Nearer labels draw last, over farther ones.
        Labels.Sort(s_labelsBackToFront);
    }

    void CollectReceivers(GraphicsState graphics, Camera camera)
    {
        _receivers.Clear();
        _receiverBounds.Clear();
        var renderers = graphics.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is null || !renderer.ReceiveShadows || !camera.Sees(renderer.GameObject.Layer)) continue;
            _receivers.Add(renderer);
            _receiverBounds.Add(renderer.WorldBounds);
        }
    }

    void AddFigureShadows(GraphicsState graphics, Camera camera)
    {
        var blobs = graphics.BlobShadows;
        for (int i = 0; i < blobs.Count; i++)
        {
            var blob = blobs[i];
            if (!blob.IsActiveAndEnabled || !camera.Sees(blob.GameObject.Layer)) continue;
            var foot = blob.Transform.Position;
            var scale = blob.Transform.LossyScale;
            float radius = blob.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float tall = blob.Height * MathF.Abs(scale.Y);
            if (!(radius > 0f) || !InFrustum(foot, radius + tall)) continue;
            AddShadow(null, foot, radius, radius, 0f, blob.Strength, graphics);
        }
    }

    /// <summary>
    /// A blob on the highest receiver below <paramref name="foot"/>: as wide as the caster, a little
    /// wider for a tall one (a standing block darkens the ground round its base), fainter and
    /// further along the light the higher the caster is off its ground.
    /// </summary>
    void AddShadow(MeshRenderer? caster, Vector3 foot, float halfX, float halfZ, float tall, float strength, GraphicsState graphics)
    {
        float ground = float.NegativeInfinity;
        for (int i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] == caster) continue;
            var rb = _receiverBounds[i];
            float top = rb.Max.Y;
            if (top > foot.Y + 0.05f || top <= ground) continue;
            if (foot.X < rb.Min.X || foot.X > rb.Max.X || foot.Z < rb.Min.Z || foot.Z > rb.Max.Z) continue;
            ground = top;
        }
        if (float.IsNegativeInfinity(ground)) return;

        var settings = graphics.Settings;
        float height = MathF.Max(0, foot.Y - ground);
        if (height > settings.ShadowDistance) return;
        float fade = 1f - height / MathF.Max(0.01f, settings.ShadowDistance);

        // The blob slides away from the light as the object rises, the way a real shadow would.
        var light = graphics.Lighting.Direction;
        var centre = new Vector3(foot.X, ground, foot.Z);
        if (light.Y < -0.1f)
        {
            float k = height / -light.Y;
            centre.X += light.X * k;
            centre.Z += light.Z * k;
        }
        float soft = Math.Clamp(settings.ShadowSoftness, 0f, 1f);
        float grow = 1.15f + height * 0.1f + soft * 0.25f;
        float halo = tall * (0.12f + soft * 0.06f);
        strength *= 1f - soft * 0.2f;
        Shadows.Add(new ShadowBlob
        {
            Center = centre,
            RadiusX = halfX * grow + halo,
            RadiusZ = halfZ * grow + halo,
            Alpha = strength * fade,
        });
    }

    /// <summary>
    /// Row vectors are multiplied from the left, so each clip coordinate is a dot product with a
    /// matrix column. Adding or subtracting a column from the w column gives the planes for -w
    /// &lt;= x &lt;= w, then the same for y and z, with the inside positive.
    /// </summary>
    void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalize(c4 + c1);
        _planes[1] = Normalize(c4 - c1);
        _planes[2] = Normalize(c4 + c2);
        _planes[3] = Normalize(c4 - c2);
        _planes[4] = Normalize(c4 + c3);
        _planes[5] = Normalize(c4 - c3);
    }

    /// <summary>
    /// Scales by the normal's length alone, so that plugging in a point yields a true distance to
    /// compare with a radius. A plane with almost no normal is returned unscaled.
    /// </summary>
    static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane, so one near a frustum corner may
    /// pass while out of view.
    /// </summary>
    bool InFrustum(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
