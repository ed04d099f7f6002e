/*
 * Splits a frame comparison into two steps: gathering what the cameras and UI would draw, then
 * drawing it repeatedly without the engine's renderer. Take builds a render queue for each active
 * camera and copies its results into a Pass, then copies the UI draw list, so that later draws
 * read no live scene state. The BareFrame constructor loads every GPU resource those passes need,
 * and Draw only looks them up. Draw runs the passes in list order into their render targets, then
 * stretches the scene target onto the window and lays the UI over it. Construction, Draw and
 * Dispose need Raylib's window and graphics context to be open.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Mesh = Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Bench;

/// <summary>
/// What the game draws in one frame, copied out of the game: each camera's target and matrices, its
/// meshes with their transforms and colours, shadow blobs, labels and particles, and the UI's rects,
/// shapes and texts. <see cref="BareFrame"/> draws it again with nothing but plain Raylib-cs calls.
/// </summary>
sealed class FrameSnapshot
{
    public sealed class Pass
    {
        /// <summary>
        /// Null means the pass draws into the shared scene target.
        /// </summary>
        public RenderTexture? Target;
        /// <summary>
        /// Size in real pixels, with supersampling already applied; label positions and the sky
        /// gradient are worked out from it.
        /// </summary>
        public int Width, Height;
        public CameraClearFlags Clear;
        public Color Background;
        public Matrix4x4 Projection, View;
        public readonly List<(Mesh Mesh, int SubMesh, Matrix4x4 World, Color Color)> Opaque = new();
        public readonly List<(Mesh Mesh, int SubMesh, Matrix4x4 World, Color Color)> Transparent = new();
        public readonly List<ShadowBlob> Shadows = new();
        public readonly List<(string Text, Vector3 Position, float Size, Color Color)> Labels = new();
        public readonly List<(Vector3 Position, float Size, Color Color)> Dots = new();
    }

    public readonly List<Pass> Passes = new();
    public readonly List<UIDrawCommand> Ui = new();
    public int SceneWidth, SceneHeight, WindowWidth, WindowHeight;
    public Color SkyZenith, SkyHorizon, MainBackground;

    /// <summary>
    /// Counts draw calls, not distinct meshes: a mesh with three submeshes drawn twice adds six,
    /// and each cube particle adds one.
    /// </summary>
    public int Meshes => Passes.Sum(p => p.Opaque.Count + p.Transparent.Count);
    public int Texts => Passes.Sum(p => p.Labels.Count) + Ui.Count(c => c.Kind == UIDrawKind.Text);

    /// <summary>The frame the runtime would draw now into a window of this size, as the window renderer gathers it.</summary>
    /// <remarks>
    /// The scene target is the size the renderer drew its last frame at (supersampled at High quality);
    /// with <paramref name="windowSized"/> it is the window's size whatever the quality, to show what
    /// supersampling costs.
    /// </remarks>
    public static FrameSnapshot Take(Engine.Runtime runtime, RaylibRenderer renderer, int windowWidth, int windowHeight, bool windowSized = false)
    {
        var graphics = runtime.Graphics;
        var settings = graphics.Settings;
        var main = graphics.MainCamera;
        var snap = new FrameSnapshot
        {
            WindowWidth = windowWidth, WindowHeight = windowHeight,
            SceneWidth = windowSized ? windowWidth : renderer.SceneWidth, SceneHeight = windowSized ? windowHeight : renderer.SceneHeight,
            SkyZenith = graphics.Lighting.SkyZenith, SkyHorizon = graphics.Lighting.SkyHorizon,
            MainBackground = main?.BackgroundColor ?? Color.Black,
        };
        // The sort is stable, so cameras of equal depth keep the order they have in Cameras. A
        // camera whose target has been released matches neither half of the loop below and gets no
        // pass.
        var cameras = graphics.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        // Cameras with targets first, as the renderer draws them; then the window's.
        foreach (var cam in cameras.Where(c => c.TargetTexture is { IsReleased: false }).Concat(cameras.Where(c => c.TargetTexture == null)))
        {
            var queue = new RenderQueue();
            queue.Build(graphics, cam, settings.Shadows && cam.RenderShadows);
            // A 256 pixel wide target with a supersample factor of 2 gives a pass 512 wide; a
            // camera without a target takes the scene size chosen above.
            var pass = new Pass
            {
                Target = cam.TargetTexture,
                Width = cam.TargetTexture is { } t ? t.Width * t.SupersampleFactor : snap.SceneWidth,
                Height = cam.TargetTexture is { } u ? u.Height * u.SupersampleFactor : snap.SceneHeight,
                Clear = cam.ClearFlags, Background = cam.BackgroundColor,
                Projection = cam.ProjectionMatrix, View = cam.ViewMatrix,
            };
            foreach (var i in queue.Opaque) pass.Opaque.Add((i.Mesh, i.SubMesh, i.World, i.Color));
            foreach (var i in queue.Transparent) pass.Transparent.Add((i.Mesh, i.SubMesh, i.World, i.Color));
            pass.Shadows.AddRange(queue.Shadows);
            foreach (var l in queue.Labels) pass.Labels.Add((l.Label.Text, l.Position, l.Label.Size, l.Label.Color));
            foreach (var ps in graphics.ParticleSystems)
            {
                if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.Sees(ps.GameObject.Layer)) continue;
                // The matrix and rotation belong to the whole system, so they are read once and
                // handed to Drawn for each particle.
                var toWorld = ps.DrawMatrix;
                var turn = ps.DrawRotation;
                for (int i = 0; i < ps.ParticleCount; i++)
                {
                    var p = ps.Drawn(i, toWorld, turn);
                    // Particles that would not show are dropped here, so they cost nothing in
                    // Draw. Cubes become ordinary opaque mesh draws, their matrix scaling first,
                    // then rotating, then moving, because System.Numerics multiplies row vectors
                    // from the left; other shapes become textured dots.
                    if (p.Size <= 0f || p.Color.A <= 0f) continue;
                    if (ps.Shape == ParticleShape.Cube)
                        pass.Opaque.Add((Mesh.Cube, 0, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position), p.Color));
                    else
                        pass.Dots.Add((p.Position, p.Size, p.Color));
                }
            }
            snap.Passes.Add(pass);
        }
        var ui = runtime.Ui.BuildDrawList();
        for (int i = 0; i < ui.Count; i++)
        {
            // The new string holds just the span's characters, so the start moves to 0 after the
            // span is read. TextLength stays as it was, and DrawUi uses it to skip empty texts.
            var cmd = ui[i];
            // Keep the run's own characters: the list is rebuilt each frame.
            if (cmd.Kind == UIDrawKind.Text) { cmd.Text = cmd.TextSpan.ToString(); cmd.TextStart = 0; }
            snap.Ui.Add(cmd);
        }
        return snap;
    }
}

/// <summary>
/// Draws a <see cref="FrameSnapshot"/> the plain Raylib-cs way: its default shader and material,
/// one DrawMesh per mesh, DrawTextEx for every text, the same render targets at the same sizes, and
/// the scene target stretched onto the window.
/// </summary>
sealed unsafe class BareFrame : IDisposable
{
    readonly FrameSnapshot _snap;
    /// <summary>
    /// One uploaded mesh per submesh, indexed by submesh number. The uploads are owned here and
    /// freed in Dispose.
    /// </summary>
    readonly Dictionary<Mesh, RlMesh[]> _meshes = new();
    /// <summary>
    /// Keyed by the engine's texture, so DrawUi can also find the picture a camera drew when a
    /// sprite shows that texture.
    /// </summary>
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    readonly RenderTexture2D _scene;
    readonly Texture2D _blob, _dot;
    readonly Font _font;
    /// <summary>
    /// Shared by all mesh draws; DrawMesh overwrites its albedo colour before each one.
    /// </summary>
    RlMaterial _material;

    public BareFrame(FrameSnapshot snap, string fontPath)
    {
        _snap = snap;
        _material = Raylib.LoadMaterialDefault();
        _scene = Raylib.LoadRenderTexture(snap.SceneWidth, snap.SceneHeight);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        // Density 0 starts the fade at the centre. The dot below uses 0.35, which keeps it solid
        // for about 11 of its 32 pixels of radius before fading.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(0, 0, 0, 255), new RlColor(0, 0, 0, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy on the GPU, so the image's memory is released before the
        // variable is reused.
        Raylib.UnloadImage(image);
        image = Raylib.GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Glyphs are rasterised at 72 pixels and scaled to each text's size; null and 0 ask for
        // Raylib's default character set.
        _font = Raylib.LoadFontEx(fontPath, 72, null, 0);
        foreach (var pass in snap.Passes)
        {
            foreach (var i in pass.Opaque) Upload(i.Mesh);
            foreach (var i in pass.Transparent) Upload(i.Mesh);
            // Cameras that share a texture share one target, created at the first such pass's
            // size.
            if (pass.Target is { } t && !_targets.ContainsKey(t)) _targets[t] = Raylib.LoadRenderTexture(pass.Width, pass.Height);
        }
    }

    public void Draw()
    {
        foreach (var pass in _snap.Passes)
        {
            if (pass.Target != null) Raylib.BeginTextureMode(_targets[pass.Target]);
            else
            {
                Raylib.BeginTextureMode(_scene);
                Raylib.ClearBackground(Rl(_snap.MainBackground));
            }
            DrawPass(pass);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright. With a scene twice the window's size, the bilinear filter blends 2 by 2
        // texels into each window pixel.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _snap.SceneWidth, -_snap.SceneHeight),
            new Rectangle(0, 0, _snap.WindowWidth, _snap.WindowHeight), Vector2.Zero, 0f, RlColor.White);
        DrawUi();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Expects a render target to be bound already. It draws the background in pixel coordinates,
    /// the world with the camera's matrices, then labels in pixel coordinates again, so the
    /// matrices and depth state must be restored between these stages.
    /// </summary>
    void DrawPass(FrameSnapshot.Pass pass)
    {
        switch (pass.Clear)
        {
            case CameraClearFlags.SolidColor: Raylib.ClearBackground(Rl(pass.Background)); break;
            case CameraClearFlags.Sky:
                Raylib.ClearBackground(Rl(_snap.SkyHorizon));
                Raylib.DrawRectangleGradientV(0, 0, pass.Width, pass.Height, Rl(_snap.SkyZenith), Rl(_snap.SkyHorizon));
                break;
        }
        // Raylib batches the gradient and draws it with whatever matrices are current at the
        // flush, so it must go out before the camera's replace them.
        Rlgl.DrawRenderBatchActive();
        // Locals, because the address of a field in a heap object can't be taken without pinning
        // it. Their floats already lie in the order MultMatrixf reads, so no transpose is needed.
        var projection = pass.Projection;
        var view = pass.View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        foreach (var i in pass.Opaque) DrawMesh(i.Mesh, i.SubMesh, i.World, i.Color);
        // Shadows, transparent meshes and dots are still hidden by opaque geometry but write no
        // depth, so they don't hide one another. The mask must come back on afterwards, since a
        // depth clear has no effect while it is off.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_blob.Id);
        foreach (var s in pass.Shadows)
        {
            // The small lift keeps the blob from flickering against a surface at the same height.
            float y = s.Center.Y + 0.02f;
            Quad(new Vector3(s.Center.X - s.RadiusX, y, s.Center.Z - s.RadiusZ), new Vector3(s.Center.X - s.RadiusX, y, s.Center.Z + s.RadiusZ),
                new Vector3(s.Center.X + s.RadiusX, y, s.Center.Z + s.RadiusZ), new Vector3(s.Center.X + s.RadiusX, y, s.Center.Z - s.RadiusZ),
                new RlColor(0, 0, 0, (int)(s.Alpha * 255)));
        }
        // Quads wait in the batch while DrawMesh draws at once; without this flush the shadows
        // would land after the transparent meshes.
        Rlgl.DrawRenderBatchActive();
        foreach (var i in pass.Transparent) DrawMesh(i.Mesh, i.SubMesh, i.World, i.Color);
        Rlgl.SetTexture(_dot.Id);
        foreach (var d in pass.Dots)
        {
            var r = new Vector3(d.Size * 0.5f, 0, 0);
            var u = new Vector3(0, d.Size * 0.5f, 0);
            Quad(d.Position - r - u, d.Position + r - u, d.Position + r + u, d.Position - r + u, Rl(d.Color));
        }
        // The dots must go out while their texture, the camera matrices and the depth state are
        // still set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();

        // World labels as screen text at the points they stand on.
        var viewProjection = view * projection;
        foreach (var l in pass.Labels)
        {
            var clip = Vector4.Transform(new Vector4(l.Position, 1), viewProjection);
            // A point level with or behind the camera has no valid projection; dividing by a
            // negative W would mirror it onto the screen.
            if (clip.W <= 0) continue;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            // Maps -1..1 to pixels, flipping Y because pixel rows count downwards: (0.5, 0.5) in
            // an 800 by 600 pass lands at (600, 150).
            var at = new Vector2((ndc.X * 0.5f + 0.5f) * pass.Width, (0.5f - ndc.Y * 0.5f) * pass.Height);
            // Size falls with distance: 0.5 at W 10 in a pass 1280 high gives 64 pixels.
            float size = l.Size / clip.W * pass.Height;
            DrawText(l.Text, at, size, Rl(l.Color));
        }
    }

    void DrawUi()
    {
        int h = _snap.WindowHeight;
        foreach (var cmd in _snap.Ui)
        {
            // UI rects measure Y up from the bottom, Raylib down from the top: Y 10 and height 50
            // in a 720 high window gives a top edge of 660.
            var r = new Rectangle(cmd.Rect.X, h - cmd.Rect.Y - cmd.Rect.Height, cmd.Rect.Width, cmd.Rect.Height);
            switch (cmd.Kind)
            {
                case UIDrawKind.Rect when cmd.Fill > 0:
                    Raylib.DrawRectangleRec(r, Rl(cmd.Color));
                    break;
                case UIDrawKind.Sprite when cmd.Fill > 0:
                    // A texture that some pass drew into is shown flipped upright like the scene.
                    // Any other sprite is drawn by its shape alone, and a missing sprite or
                    // unlisted shape becomes a plain rectangle.
                    if (cmd.Sprite?.Texture is { } texture && _targets.TryGetValue(texture, out var target))
                        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), r, Vector2.Zero, 0, Rl(cmd.Color));
                    else if (cmd.Sprite?.Shape is SpriteShape.Circle or SpriteShape.Coin)
                        Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, Rl(cmd.Color));
                    else if (cmd.Sprite?.Shape == SpriteShape.RoundedRectangle)
                        Raylib.DrawRectangleRounded(r, 0.5f, 8, Rl(cmd.Color));
                    else
                        Raylib.DrawRectangleRec(r, Rl(cmd.Color));
                    break;
                case UIDrawKind.Text when cmd.TextLength > 0:
                    // Centred vertically, from the left edge: a 40 pixel font in a 60 pixel rect
                    // starts 10 pixels down.
                    DrawText(cmd.Text!, new Vector2(r.X, r.Y + (r.Height - cmd.FontSize) / 2), cmd.FontSize, Rl(cmd.Color));
                    break;
            }
        }
    }

    // Each text turned to the C string Raylib takes once, as a program with fixed texts would.
    readonly Dictionary<string, byte[]> _texts = new();

    void DrawText(string text, Vector2 at, float size, RlColor color)
    {
        // The appended zero ends the C string. World labels and UI texts share this cache, so only
        // a text's first draw allocates.
        if (!_texts.TryGetValue(text, out var bytes)) _texts[text] = bytes = [.. System.Text.Encoding.UTF8.GetBytes(text), 0];
        fixed (byte* p = bytes) Raylib.DrawTextEx(_font, (sbyte*)p, at, size, 0, color);
    }

    void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 world, Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(color);
        // Raylib expects the translation in the last column where System.Numerics keeps it in the
        // last row, hence the transpose. The lookup relies on the constructor having uploaded
        // every mesh in the snapshot.
        Raylib.DrawMesh(_meshes[mesh][subMesh], _material, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Takes corners in order around the edge and uses the texture set by the caller.
    /// </summary>
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor color)
    {
        // Flushes the batch if four more vertices would not fit; it has to come before Begin so
        // that a quad is never split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    void Upload(Mesh mesh)
    {
        if (_meshes.ContainsKey(mesh)) return;
        var uploaded = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Each submesh carries a full copy of the mesh's vertices with its own indices, so two
            // submeshes over 100 vertices upload 200.
            var indices = mesh.Indices(s);
            int n = mesh.VertexCount;
            // The counts must be set before the Alloc calls, which size their buffers from them;
            // 12 indices make 4 triangles.
            var m = new RlMesh { VertexCount = n, TriangleCount = indices.Length / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var v = m.VerticesAs<Vector3>();
            var nr = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            mesh.Positions.CopyTo(v);
            mesh.Normals.CopyTo(nr);
            mesh.TexCoords.CopyTo(uv);
            var ix = m.IndicesAs<ushort>();
            // Raylib meshes use 16-bit indices, so vertex numbers have to stay within 65535.
            for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
            // Writes the GPU buffer ids into m, so m is stored only afterwards; false asks for
            // static buffers.
            Raylib.UploadMesh(ref m, false);
            uploaded[s] = m;
        }
        _meshes[mesh] = uploaded;
    }

    /// <summary>
    /// Clamps before the cast so that out-of-range channels saturate instead of wrapping: 1.2
    /// becomes 306, then 255, and -0.1 becomes 0.
    /// </summary>
    static RlColor Rl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Must run while the graphics context still exists. UnloadMesh also frees the vertex and index
    /// memory that Upload allocated.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes.Values.SelectMany(x => x)) Raylib.UnloadMesh(m);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadFont(_font);
        Raylib.UnloadMaterial(_material);
    }
}
