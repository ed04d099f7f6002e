using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera paints before drawing its scene.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "The name camera code everywhere knows this setting by.")]
public enum CameraClearFlags
{
    /// <summary>A vertical gradient from the lighting's horizon colour to its zenith colour.</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps what earlier cameras drew, clearing depth only (overlays).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// Looks down its object's +z with +x on the right of the picture and +y up. Screen points are
/// pixels from the bottom left of what the camera draws into (the window, or its target texture),
/// with z the distance in world units along the view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.53f, 0.74f, 0.93f);
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = LayerTable.Everything;
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    /// <summary>Draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Per-camera switches; each works only while the matching render setting is on too.</summary>
    public bool RenderShadows { get; set; } = true;
    public bool RenderPostProcessing { get; set; } = true;
    public bool AllowAntiAliasing { get; set; } = true;

    public int PixelWidth => TargetTexture?.Width ?? Runtime.Input.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Input.ScreenHeight;
    public float Aspect => PixelWidth / (float)Math.Max(1, PixelHeight);

    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnCreate() => Runtime.Graphics.OnCameraCreated(this);
    protected internal override void OnEnable() => Runtime.Graphics.Register(this);
    protected internal override void OnDisable() => Runtime.Graphics.Unregister(this);

    // ---- matrices ------------------------------------------------------------------------
    // Matrices are System.Numerics style (row vectors: p * M).

    /// <summary>World to camera space: x right, y up, z forward (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// The view handed to OpenGL: camera space with z turned to point backwards. Our world is
    /// left-handed and OpenGL's is right-handed, so this view mirrors, and what faces us winds the
    /// other way: the renderer flips its cull face while drawing the scene.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL clip matrix (depth to −1..1) for the current aspect.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float size = MathF.Max(1e-6f, OrthographicSize);
                m.M11 = 1f / (size * aspect);
                m.M22 = 1f / size;
                m.M33 = -2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float cot = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
                m.M11 = cot / aspect;
                m.M22 = cot;
                m.M33 = (f + n) / (n - f);
                m.M34 = -1f;
                m.M43 = 2f * f * n / (n - f);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    // ---- conversions ---------------------------------------------------------------------

    /// <summary>Pixels from the bottom left, and the distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float x = (clip.X / w + 1f) * 0.5f * PixelWidth;
        float y = (clip.Y / w + 1f) * 0.5f * PixelHeight;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(x, y, depth);
    }

    /// <summary>The world point under a screen point, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen.X, screen.Y, screen.Z);

    public Vector3 ScreenToWorldPoint(float x, float y, float depth)
    {
        var p = ProjectionMatrix;
        float ndcX = 2f * x / PixelWidth - 1f;
        float ndcY = 2f * y / PixelHeight - 1f;
        // Undo the projection's x and y terms (perspective divides by the depth, orthographic does not).
        Vector3 local = Orthographic
            ? new Vector3(ndcX / p.M11, ndcY / p.M22, depth)
            : new Vector3(ndcX * depth / p.M11, ndcY * depth / p.M22, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through a screen point (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(screen.X, screen.Y, NearClipPlane);
        return Orthographic
            ? new Ray(near, Transform.Forward)
            : new Ray(near, near - Transform.Position);
    }
}
