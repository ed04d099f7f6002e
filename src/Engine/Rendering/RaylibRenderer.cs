using System.Numerics;
using Engine.Input;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>
/// Draws a runtime into the open Raylib window: each camera's scene (lit meshes, blob shadows,
/// transparent meshes, world labels) into an off-screen target, which is resolved to the window
/// (averaging the supersampled pixels and, when on, grading the picture); then the UI draw list and
/// the frame-rate readout on top.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    // rlgl's cull-face modes.
    const int CullFront = 0;
    const int CullBack = 1;

    readonly Runtime _runtime;
    readonly FontAtlas _font;
    readonly Shader _lit;
    readonly ResolvePass[] _resolves;
    readonly Texture2D _blob;
    readonly Dictionary<Mesh, RlMesh[]> _meshes = new();
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    readonly List<RenderTexture> _releasedTargets = new();
    readonly List<Camera> _cameras = new();
    readonly RenderQueue _queue = new();
    readonly InstanceBatches _solids = new(grouped: true);
    readonly InstanceBatches _glass = new(grouped: false);

    readonly int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewProjection;
    readonly int _locCameraPos, _locFogColor, _locFogRange;
    readonly uint _attrModel, _attrNormal, _attrColor;

    RenderTexture2D _scene;
    int _sceneWidth, _sceneHeight;
    /// <summary>
    /// Neither start value can come out of ApplyFramePacing, which yields a rate of 0 or more and a
    /// vsync of 0 or 1, so the first frame applies both settings.
    /// </summary>
    int _appliedFrameRate = int.MinValue;
    int _appliedVSync = -1;
    /// <summary>
    /// Null when no capture is waiting. A second request before the next frame replaces the first.
    /// </summary>
    string? _capturePath;

    public RaylibRenderer(Runtime runtime, string? fontPath)
    {
        _runtime = runtime;
        _font = FontAtlas.Load(fontPath, 72);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _resolves = [new(1, false), new(1, true), new(3, false), new(3, true)];
        if (!Raylib.IsShaderValid(_lit) || Array.Exists(_resolves, r => !r.IsValid))
            throw new InvalidOperationException("The scene shaders did not compile (is OpenGL 3.3 available?).");

        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locViewProjection = Raylib.GetShaderLocation(_lit, "viewProjection");
        _locCameraPos = Raylib.GetShaderLocation(_lit, "cameraPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _attrModel = (uint)Raylib.GetShaderLocationAttrib(_lit, "instanceModel");
        _attrNormal = (uint)Raylib.GetShaderLocationAttrib(_lit, "instanceNormal");
        _attrColor = (uint)Raylib.GetShaderLocationAttrib(_lit, "instanceColor");

        // Solid through its middle, so a box's blob is dark right at its base and fades outside it.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, new RlColor(0, 0, 0, 255), new RlColor(0, 0, 0, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
        BindDrawCalls();
    }

    /// <summary>
    /// Calls once, with nothing to draw, each Raylib function a frame may call for the first time
    /// in play (a coin's disc, a rounded panel, a clipped bar, a sky or depth-only camera, the
    /// first text, the frame-rate readout): the first call of one binds it to the library, which
    /// allocates.
    /// </summary>
    static void BindDrawCalls()
    {
        var none = new RlColor(0, 0, 0, 0);
        var empty = new Rectangle(0, 0, 0, 0);
        Raylib.DrawRectangleRec(empty, none);
        Raylib.DrawRectangleRounded(empty, 0.5f, 8, none);
        Raylib.DrawEllipse(0, 0, 0f, 0f, none);
        Raylib.DrawRectangleGradientV(0, 0, 0, 0, none, none);
        Raylib.BeginScissorMode(0, 0, 0, 0);
        Raylib.EndScissorMode();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableBackfaceCulling();
        // The quad calls of glyphs, blob shadows and particles: a see-through quad of no size.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(0, 0, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        _ = Raylib.GetFPS();
    }

    /// <summary>
    /// Most pixels the supersampled scene target holds. A window of 540 by 960 (and up to 1 024 by 1 024)
    /// gets its full two by two; a larger one gets fewer samples a pixel rather than four times its own
    /// pixels, which a software rasteriser cannot fill at frame rate.
    /// </summary>
    internal const int MaxScenePixels = 2048 * 2048;

    /// <summary>
    /// Scene target pixels per window pixel along each axis for a supersampling <paramref name="factor"/>
    /// (1, 2 or 3): the factor itself while the target stays within <see cref="MaxScenePixels"/>, else
    /// two by two if that fits, else what fits, never less than one.
    /// </summary>
    internal static float SupersampleScale(int width, int height, int factor)
    {
        if (factor <= 1) return 1f;
        double pixels = Math.Max(1.0, (double)width * height);
        if (pixels * factor * factor <= MaxScenePixels) return factor;
        if (pixels * 4 <= MaxScenePixels) return 2f;
        return (float)Math.Max(1.0, Math.Sqrt(MaxScenePixels / pixels));
    }

    public ITextMeasurer TextMeasurer => _font;
    /// <summary>The window camera's target as last drawn: the window's size times the supersampling scale.</summary>
    public int SceneWidth => _sceneWidth;
    public int SceneHeight => _sceneHeight;
    /// <summary>Mesh draw calls the last frame made, over every camera.</summary>
    public int MeshDrawCalls { get; private set; }
    public bool ShowFps { get; set; }

    /// <summary>Writes the next finished frame to a PNG file.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Render(Runtime runtime)
    {
        var graphics = runtime.Graphics;
        var settings = graphics.Settings;
        ApplyFramePacing(settings);
        FreeReleasedTargets();
        MeshDrawCalls = 0;
        // Uploaded as their renderers are made, not at their first sight in the middle of play.
        var newMeshes = graphics.NewMeshes;
        for (int i = 0; i < newMeshes.Count; i++) MeshesFor(newMeshes[i]);
        newMeshes.Clear();

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var main = graphics.MainCamera;

        _cameras.Clear();
        var cameras = graphics.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) _cameras.Add(cameras[i]);
        SortByDepth(_cameras);

        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.TargetTexture == null || cam.TargetTexture.IsReleased) continue;
            var target = TargetFor(cam.TargetTexture);
            Raylib.BeginTextureMode(target);
            DrawCamera(cam, target.Texture.Width, target.Texture.Height, graphics);
            Raylib.EndTextureMode();
            cam.TargetTexture.RenderedFrames++;
        }

        // Supersampling stands in for multisampling: the window cannot change its sample count once open.
        int factor = main == null || !main.AllowAntiAliasing ? 1 : settings.AntiAliasing switch { >= 8 => 3, >= 2 => 2, _ => 1 };
        float scale = SupersampleScale(width, height, factor);
        EnsureSceneTarget((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));

        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(ToRl(main?.BackgroundColor ?? Color.Black));
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].TargetTexture == null) DrawCamera(_cameras[i], _sceneWidth, _sceneHeight, graphics);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Resolve(scale > 2.5f, settings.PostProcessing && main != null && main.RenderPostProcessing, settings, width, height);
        DrawUi(runtime.Ui.BuildDrawList(), height);
        if (ShowFps || runtime.Graphics.Settings.ShowFrameRate) DrawFps(runtime.Input);
        if (_capturePath != null)
        {
            Capture(_capturePath, runtime);
            _capturePath = null;
        }
        Raylib.EndDrawing();
    }

    // ---- scene ---------------------------------------------------------------------------

    void DrawCamera(Camera cam, int targetWidth, int targetHeight, GraphicsState graphics)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Sky:
                // The gradient itself goes in behind the solids (DrawSky); below the horizon the
                // fogged ground meets the clear's colour.
                Raylib.ClearBackground(ToRl(graphics.Lighting.SkyHorizon));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        bool shadows = graphics.Settings.Shadows && cam.RenderShadows;
        _queue.Build(graphics, cam, shadows);

        Begin3D(cam);
        SetLightUniforms(graphics.Lighting, cam.Transform.Position);
        var viewProjection = Matrix4x4.Transpose(cam.ViewMatrix * cam.ProjectionMatrix);

        // Every copy of a mesh in one draw: a volley of shots or a platform of cubes costs a call, not one each.
        _solids.Clear();
        _solids.Reserve(_queue.Opaque.Capacity + graphics.MadeParticles);
        for (int i = 0; i < _queue.Opaque.Count; i++)
        {
            var item = _queue.Opaque[i];
            _solids.Add(item.Mesh, item.SubMesh, item.World, item.Color);
        }
        AddParticleCubes(cam, graphics);
        _glass.Clear();
        _glass.Reserve(_queue.Transparent.Capacity);
        for (int i = 0; i < _queue.Transparent.Count; i++)
        {
            var item = _queue.Transparent[i];
            _glass.Add(item.Mesh, item.SubMesh, item.World, item.Color);
        }
        DrawInstanced(_solids, viewProjection);

        Rlgl.DisableDepthMask();
        if (cam.ClearFlags == CameraClearFlags.Sky) DrawSky(cam, graphics.Lighting);
        if (_queue.Shadows.Count > 0) DrawShadows();
        DrawInstanced(_glass, viewProjection);
        DrawParticleBillboards(cam, graphics);
        if (_queue.Labels.Count > 0) DrawLabels(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        // Back to the usual winding before any 2D drawing, or text and UI quads are culled away.
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    static void Begin3D(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        LoadMatrices(cam.ProjectionMatrix, cam.ViewMatrix);
        Rlgl.EnableDepthTest();
        // The view mirrors (see Camera.ViewMatrix), so outward faces now wind clockwise.
        Rlgl.SetCullFace(CullFront);
    }

    static void LoadMatrices(Matrix4x4 projection, Matrix4x4 view)
    {
        // System.Numerics matrices laid out in memory are the column-major arrays rlgl expects.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
    }

    /// <summary>
    /// The sky's gradient, from the top of the picture down to the horizon line, on the far plane
    /// after the solids: the depth test leaves it only the pixels that nothing covered, where a
    /// gradient drawn first was shaded under all the ground and road as well.
    /// </summary>
    static void DrawSky(Camera cam, Lighting lighting)
    {
        float row = Math.Min(HorizonRow(cam), 1f);
        if (row <= 0f) return;
        // The horizon's height in clip space: the top of the picture is 1, its foot -1.
        float bottom = 1f - 2f * row;
        Rlgl.DrawRenderBatchActive();
        // Straight to clip space: the far plane is depth 1, which the cleared depth lets through.
        LoadMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        var zenith = ToRl(lighting.SkyZenith);
        var horizon = ToRl(lighting.SkyHorizon);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, zenith.A);
        Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(-1, bottom, 1);
        Rlgl.Vertex3f(1, bottom, 1);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, zenith.A);
        Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        LoadMatrices(cam.ProjectionMatrix, cam.ViewMatrix);
    }

    /// <summary>
    /// Where the horizon crosses the camera's picture, as a fraction of its height from the top:
    /// 0 or less when it lies above the picture, 1 or more below it. Orthographic views have no
    /// horizon and take the whole height.
    /// </summary>
    internal static float HorizonRow(Camera cam)
    {
        if (cam.Orthographic) return 1f;
        var rotation = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        // Looking straight up or down: the horizon runs round the edge of the view.
        if (flat.LengthSquared() < 1e-8f) return forward.Y < 0 ? 0f : 1f;
        var local = Vector3.Transform(Vector3.Normalize(flat), Quaternion.Conjugate(rotation));
        if (local.Z <= 1e-5f) return forward.Y < 0 ? 0f : 1f;
        float cot = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        float ndcY = local.Y / local.Z * cot;
        return (1f - ndcY) * 0.5f;
    }

    void SetLightUniforms(Lighting lighting, Vector3 cameraPos)
    {
        var dir = Vector3.Normalize(lighting.Direction);
        var light = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B) * lighting.Intensity;
        var sky = new Vector3(lighting.AmbientSky.R, lighting.AmbientSky.G, lighting.AmbientSky.B);
        var ground = new Vector3(lighting.AmbientGround.R, lighting.AmbientGround.G, lighting.AmbientGround.B);
        Raylib.SetShaderValue(_lit, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientSky, &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientGround, &ground, ShaderUniformDataType.Vec3);
        var fog = new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B);
        var range = lighting.HasFog
            ? new Vector3(lighting.FogStart, 1f / (lighting.FogEnd - lighting.FogStart), MathF.Max(lighting.FogTop, 1e-3f))
            : new Vector3(0f, 0f, 1f);
        Raylib.SetShaderValue(_lit, _locCameraPos, &cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, &range, ShaderUniformDataType.Vec3);
    }

    // rlgl's GL_FLOAT.
    const int GlFloat = 0x1406;

    void DrawInstanced(InstanceBatches batches, in Matrix4x4 viewProjection)
    {
        batches.Finish();
        if (batches.InstanceCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        UploadInstances(batches);
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_locViewProjection, viewProjection);
        const int stride = InstanceBatches.Stride * sizeof(float);
        var list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            var batch = list[i];
            var mesh = MeshesFor(batch.Mesh)[batch.SubMesh];
            if (mesh.TriangleCount == 0) continue;
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(batches.Buffer);
            int at = batch.First * stride;
            for (uint c = 0; c < 4; c++)
            {
                Attribute(_attrModel + c, 4, stride, at + (int)c * 16);
                Attribute(_attrNormal + c, 4, stride, at + (InstanceBatches.NormalOffset + (int)c * 4) * sizeof(float));
            }
            Attribute(_attrColor, 4, stride, at + InstanceBatches.ColorOffset * sizeof(float));
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
            MeshDrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    static void Attribute(uint location, int size, int stride, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    void UploadInstances(InstanceBatches batches)
    {
        var data = batches.Data;
        if (batches.Buffer == 0 || batches.BufferInstances < batches.Capacity)
        {
            if (batches.Buffer != 0) Rlgl.UnloadVertexBuffer(batches.Buffer);
            batches.BufferInstances = batches.Capacity;
            batches.Buffer = Rlgl.LoadVertexBuffer(null, batches.Capacity * InstanceBatches.Stride * sizeof(float), true);
        }
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(batches.Buffer, p, data.Length * sizeof(float), 0);
    }

    void DrawShadows()
    {
        // Shadow quads are flat and may face away under the flipped winding, so culling is off for
        // them. The flushes on both sides keep that change from touching other queued geometry.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _queue.Shadows.Count; i++)
        {
            var s = _queue.Shadows[i];
            // Lifts the quad slightly above the shadow's centre height, so it does not flicker
            // against a floor at that same height.
            float y = s.Center.Y + 0.02f;
            // An alpha of 0.5 gives 127, as the cast drops the fraction; values outside 0 to 1 are
            // clamped.
            byte a = (byte)Math.Clamp((int)(s.Alpha * 255), 0, 255);
            // Flushes early if four more vertices would not fit in the batch. It must come before
            // Begin, so that a quad is not split.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_blob.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(s.Center.X - s.RadiusX, y, s.Center.Z - s.RadiusZ);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(s.Center.X - s.RadiusX, y, s.Center.Z + s.RadiusZ);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(s.Center.X + s.RadiusX, y, s.Center.Z + s.RadiusZ);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(s.Center.X + s.RadiusX, y, s.Center.Z - s.RadiusZ);
            Rlgl.End();
        }
        // Returns to the default texture, so later untextured shapes do not pick up the blob.
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLabels(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var camRight = cam.Transform.Right;
        var camDown = -cam.Transform.Up;
        for (int i = 0; i < _queue.Labels.Count; i++)
        {
            var item = _queue.Labels[i];
            var label = item.Label;
            // The glyph axes carry the object's scale, so a label grows and shrinks with it.
            var right = camRight * item.Scale.X;
            var down = camDown * item.Scale.Y;
            int lines = FontAtlas.LineCount(label.Text);
            // Moves up by half the height of the text block so the label is centred on its
            // position: three lines of size 2 start 3 units above it.
            var origin = item.Position - down * (label.Size * lines / 2f);
            if (label.ShadowColor.A > 0)
            {
                // The shadow shifts right and down by 6% of the text size. It is drawn before the
                // text, which then covers it, since this pass writes no depth.
                var offset = (right + down) * (label.Size * 0.06f) - cam.Transform.Forward * 0.001f;
                _font.Draw(label.Text, origin + offset, right, down, label.Size, label.Align, ToRl(label.ShadowColor));
            }
            _font.Draw(label.Text, origin, right, down, label.Size, label.Align, ToRl(label.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Returns the GPU copies of a mesh, uploading every submesh the first time. Dispose unloads
    /// them, so callers must not.
    /// </summary>
    RlMesh[] MeshesFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var uploaded)) return uploaded;
        uploaded = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++) uploaded[s] = Upload(mesh, s);
        _meshes[mesh] = uploaded;
        return uploaded;
    }

    /// <summary>
    /// Builds one submesh with its own indices but a copy of the mesh's whole vertex set, so the
    /// indices need no remapping.
    /// </summary>
    static RlMesh Upload(Mesh mesh, int subMesh)
    {
        var indices = mesh.Indices(subMesh);
        int n = mesh.VertexCount;
        var m = new RlMesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        // These arrays come from Raylib's allocator because UnloadMesh frees them with the
        // matching call; managed memory must not be put here.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        // Asks for at least one element, so an empty submesh does not make a zero-byte allocation.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices.Length) * sizeof(ushort)));
        var p = mesh.Positions;
        var nr = mesh.Normals;
        var uv = mesh.TexCoords;
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = p[i].X; m.Vertices[i * 3 + 1] = p[i].Y; m.Vertices[i * 3 + 2] = p[i].Z;
            m.Normals[i * 3] = nr[i].X; m.Normals[i * 3 + 1] = nr[i].Y; m.Normals[i * 3 + 2] = nr[i].Z;
            m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y;
        }
        // Raylib's index buffers are 16-bit, so a submesh can address vertices 0 to 65535.
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        // Writes the GPU buffer ids into m through the pointer, so m may be returned only after
        // this call. False asks for static buffers, as the vertices are not updated later.
        Raylib.UploadMesh(&m, false);
        return m;
    }

    // ---- targets and the final picture ----------------------------------------------------

    void EnsureSceneTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_sceneWidth == width && _sceneHeight == height && _scene.Id != 0) return;
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        _scene = Raylib.LoadRenderTexture(width, height);
        // Filtered, for the resolve's one read per two by two texels.
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _sceneWidth = width;
        _sceneHeight = height;
    }

    /// <summary>
    /// Finds or creates the GPU target of an engine texture. A 256 by 128 texture with factor 2
    /// gets 512 by 256 pixels, and bilinear filtering smooths it when the UI draws it at another
    /// size.
    /// </summary>
    RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target)) return target;
        int f = texture.SupersampleFactor;
        target = Raylib.LoadRenderTexture(texture.Width * f, texture.Height * f);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = target;
        return target;
    }

    void FreeReleasedTargets()
    {
        if (_targets.Count == 0) return;
        _releasedTargets.Clear();
        // Collects the keys first and removes them in a second loop, so the dictionary is not
        // changed while it is being enumerated.
        foreach (var pair in _targets)
            if (pair.Key.IsReleased) _releasedTargets.Add(pair.Key);
        foreach (var t in _releasedTargets)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
    }

    void Resolve(bool box, bool grade, RenderSettings settings, int width, int height)
    {
        // Up to two by two a pixel is one filtered read; three by three is a loop.
        var pass = _resolves[(box ? 2 : 0) + (grade ? 1 : 0)];
        pass.Upload(new Vector2(_sceneWidth, _sceneHeight), settings);
        Raylib.BeginShaderMode(pass.Shader);
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>One resolve program and the uniforms last given to it, sent again only when they change.</summary>
    sealed class ResolvePass
    {
        public readonly Shader Shader;
        readonly int _locSourceSize, _locVignette, _locSaturation, _locContrast, _locColorFilter;
        Vector2 _size = new(-1);
        float _vignette = float.NaN, _saturation = float.NaN, _contrast = float.NaN;
        Vector3 _filter = new(float.NaN);

        public ResolvePass(int box, bool grade)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.Resolve(box, grade));
            // A uniform a mode does not use is compiled out: its location is -1 and setting it does nothing.
            _locSourceSize = Raylib.GetShaderLocation(Shader, "sourceSize");
            _locVignette = Raylib.GetShaderLocation(Shader, "vignette");
            _locSaturation = Raylib.GetShaderLocation(Shader, "saturation");
            _locContrast = Raylib.GetShaderLocation(Shader, "contrast");
            _locColorFilter = Raylib.GetShaderLocation(Shader, "colorFilter");
        }

        public bool IsValid => Raylib.IsShaderValid(Shader);

        public void Upload(Vector2 size, RenderSettings settings)
        {
            if (size != _size) Set(_locSourceSize, _size = size, ShaderUniformDataType.Vec2);
            if (settings.Vignette != _vignette) Set(_locVignette, _vignette = settings.Vignette, ShaderUniformDataType.Float);
            if (settings.Saturation != _saturation) Set(_locSaturation, _saturation = settings.Saturation, ShaderUniformDataType.Float);
            if (settings.Contrast != _contrast) Set(_locContrast, _contrast = settings.Contrast, ShaderUniformDataType.Float);
            var filter = new Vector3(settings.ColorFilter.R, settings.ColorFilter.G, settings.ColorFilter.B);
            if (filter != _filter) Set(_locColorFilter, _filter = filter, ShaderUniformDataType.Vec3);
        }

        void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged =>
            Raylib.SetShaderValue(Shader, location, &value, type);
    }

    /// <summary>
    /// Passes frame-rate and vsync settings on only when they differ from what was last applied, so
    /// most frames make no window calls.
    /// </summary>
    void ApplyFramePacing(RenderSettings settings)
    {
        // Zero and negative rates both become 0, which Raylib takes as no limit.
        int rate = settings.TargetFrameRate > 0 ? settings.TargetFrameRate : 0;
        if (rate != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
        // Any positive count simply turns vsync on; a count of 2 acts like 1.
        int vsync = settings.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    static void Capture(string path, Runtime runtime)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok;
            using (var p = path.ToUtf8Buffer()) ok = Raylib.ExportImage(image, p.AsPointer());
            if (ok) runtime.Log.Info($"Screenshot written to {path}");
            else runtime.Log.Error($"Could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // ---- UI --------------------------------------------------------------------------------

    void DrawUi(UIDrawList list, int screenHeight)
    {
        // Later commands cover earlier ones. For the flip below, on a 720 pixel high screen a
        // rectangle at Y 10 with height 40 gets its top edge at 670.
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            // Commands come with the origin at the bottom left; Raylib draws from the top left.
            var r = new Rectangle(cmd.Rect.X, screenHeight - cmd.Rect.Y - cmd.Rect.Height, cmd.Rect.Width, cmd.Rect.Height);
            switch (cmd.Kind)
            {
                case UIDrawKind.Rect:
                    // An empty bar or sprite is skipped entirely; text commands ignore Fill.
                    if (cmd.Fill <= 0) break;
                    Raylib.DrawRectangleRec(Filled(r, cmd.Fill, cmd.FillHorizontal), ToRl(cmd.Color));
                    break;
                case UIDrawKind.Sprite:
                    if (cmd.Fill <= 0) break;
                    DrawSprite(cmd, r);
                    break;
                case UIDrawKind.Text:
                    DrawUiText(cmd, r);
                    break;
            }
        }
    }

    /// <summary>
    /// Cuts a rectangle to its filled part, from the left or from the bottom. In top-left
    /// coordinates a vertical fill of 0.25 on height 100 starts 75 below the top and is 25 high.
    /// Callers have already dropped fills of 0 or less.
    /// </summary>
    static Rectangle Filled(Rectangle r, float fill, bool horizontal)
    {
        if (fill >= 1) return r;
        return horizontal
            ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
            : new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
    }

    /// <summary>
    /// Draws a sprite at full size and clips it to the filled part, so a partly filled circle is
    /// cut off and not squashed.
    /// </summary>
    void DrawSprite(in UIDrawCommand cmd, Rectangle r)
    {
        // The UI has already folded the sprite's own colour and the state tint into the command.
        var tint = cmd.Color;
        bool clip = cmd.Fill < 1;
        if (clip)
        {
            var c = Filled(r, cmd.Fill, cmd.FillHorizontal);
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        if (cmd.Sprite?.Texture is { } texture)
        {
            DrawRenderTexture(texture, r, tint);
            // This path returns early, so it has to end the scissor itself, or later UI commands
            // would be clipped too.
            if (clip) Raylib.EndScissorMode();
            return;
        }
        // A command without a sprite is drawn as a plain rectangle.
        var shape = cmd.Sprite?.Shape ?? SpriteShape.Rectangle;
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        switch (shape)
        {
            case SpriteShape.Rectangle:
                Raylib.DrawRectangleRec(r, ToRl(tint));
                break;
            case SpriteShape.RoundedRectangle:
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.25f;
                // Raylib expects roundness as a share of the shorter side. For 80 by 40 the radius
                // is 10 and the roundness 20 / 40 = 0.5. The lower bound of 1 avoids dividing by
                // zero on an empty rectangle.
                float roundness = MathF.Min(1f, 2 * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
                Raylib.DrawRectangleRounded(r, roundness, 8, ToRl(tint));
                break;
            }
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)cx, (int)cy, r.Width / 2, r.Height / 2, ToRl(tint));
                break;
            case SpriteShape.Coin:
            {
                // A gold disc with a darker rim and a light glint.
                var rim = new Color(tint.R * 0.72f, tint.G * 0.55f, tint.B * 0.25f, tint.A);
                var face = tint;
                var glint = Color.Lerp(tint, Color.White, 0.55f);
                // Painted back to front: the rim at full size, the face at 78% of it, then a small
                // glint up and to the left of the centre. All three colours derive from the tint,
                // so tinting and fading affect the whole coin.
                Raylib.DrawEllipse((int)cx, (int)cy, r.Width / 2, r.Height / 2, ToRl(rim));
                Raylib.DrawEllipse((int)cx, (int)cy, r.Width * 0.39f, r.Height * 0.39f, ToRl(face));
                Raylib.DrawEllipse((int)(cx - r.Width * 0.12f), (int)(cy - r.Height * 0.12f), r.Width * 0.1f, r.Height * 0.1f, ToRl(glint.WithAlpha(tint.A * 0.8f)));
                break;
            }
        }
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>A camera's picture in a UI rectangle; nothing until the camera has drawn into it.</summary>
    void DrawRenderTexture(RenderTexture texture, Rectangle r, Color tint)
    {
        // Only looks the target up and does not create it, because TargetFor makes it when a
        // camera first draws there.
        if (texture.IsReleased || !_targets.TryGetValue(texture, out var target)) return;
        var t = target.Texture;
        // Stored bottom-up, like the scene target.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), r, Vector2.Zero, 0f, ToRl(tint));
    }

    void DrawUiText(in UIDrawCommand cmd, Rectangle r)
    {
        var text = cmd.TextSpan;
        if (text.IsEmpty || cmd.FontSize <= 0) return;
        int lines = FontAtlas.LineCount(text);
        float top = r.Y + (r.Height - lines * cmd.FontSize) / 2;
        float x = cmd.Align switch
        {
            TextAlign.Center => r.X + r.Width / 2,
            TextAlign.Right => r.X + r.Width,
            _ => r.X,
        };
        _font.Draw(text, new Vector3(x, top, 0), Vector3.UnitX, Vector3.UnitY, cmd.FontSize, cmd.Align, ToRl(cmd.Color));
    }

    void DrawFps(InputState input)
    {
        // Formatting on the stack creates no garbage per frame. After the 4-character prefix 12
        // places remain, enough for any int, which needs at most 11.
        Span<char> text = stackalloc char[16];
        "FPS ".AsSpan().CopyTo(text);
        Raylib.GetFPS().TryFormat(text[4..], out int written);
        var shown = text[..(4 + written)];
        float size = 22;
        var safe = input.SafeArea;
        // The safe area is measured from the bottom, so its top edge is flipped here: with a
        // screen height of 800 and YMax 760, the text starts at 40 + 8 = 48.
        float x = safe.X + 8, y = input.ScreenHeight - safe.YMax + 8;
        float w = _font.LineWidth(shown, size);
        Raylib.DrawRectangleRec(new Rectangle(x - 4, y - 2, w + 8, size + 4), new RlColor(0, 0, 0, 150));
        _font.Draw(shown, new Vector3(x, y, 0), Vector3.UnitX, Vector3.UnitY, size, TextAlign.Left, new RlColor(120, 255, 120, 255));
    }

    /// <summary>
    /// Colour channels may lie outside 0 to 1, so each is rounded and then clamped: 0.5 becomes 128
    /// and 1.3 becomes 255. Without the clamp the byte cast would wrap.
    /// </summary>
    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>Insertion sort: stable, so cameras of equal depth keep the order they were enabled in.</summary>
    static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            // The strict comparison is what keeps equal depths in order. Lower depths end up
            // first, so cameras with higher depths draw over them.
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    public void Dispose()
    {
        foreach (var meshes in _meshes.Values)
            foreach (var m in meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadTexture(_blob);
        DisposeParticles();
        if (_solids.Buffer != 0) Rlgl.UnloadVertexBuffer(_solids.Buffer);
        if (_glass.Buffer != 0) Rlgl.UnloadVertexBuffer(_glass.Buffer);
        Raylib.UnloadShader(_lit);
        foreach (var pass in _resolves) Raylib.UnloadShader(pass.Shader);
        _font.Dispose();
    }
}
