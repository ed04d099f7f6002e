using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A small studio that draws one object into a square texture, for an icon: a root object holding a
/// copy of a template and a camera. The camera sits at the root's origin looking down its +z, sees
/// only <see cref="Layer"/> and clears to transparent; the root, the copy and everything under the
/// copy are put on that layer. Build it far from the play area so that nothing else on the layer is
/// in view. On a headless host nothing is drawn, but the stage and its texture are all there.
/// </summary>
public sealed class RenderTextureStage
{
    RenderTextureStage(SceneObject root, SceneObject subject, Camera camera, int layer)
    {
        Root = root;
        Subject = subject;
        Camera = camera;
        Layer = layer;
    }

    public SceneObject Root { get; }
    /// <summary>The copy of the template being drawn.</summary>
    public SceneObject Subject { get; }
    public Camera Camera { get; }
    public RenderTexture Texture => Camera.TargetTexture!;
    public int Layer { get; }

    /// <summary>
    /// Builds a stage named <paramref name="name"/> at <paramref name="stagePosition"/>, with the copy at
    /// <paramref name="subjectPosition"/> (local to the stage) turned by <paramref name="subjectEuler"/>
    /// degrees. A null <paramref name="orthographicSize"/> gives a perspective camera.
    /// </summary>
    public static RenderTextureStage Build(Runtime runtime, string name, ObjectTemplate template, int layer, int size,
        Vector3 stagePosition, Vector3 subjectPosition, Vector3 subjectEuler, float? orthographicSize = null, bool multisampled = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(template);
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        var texture = new RenderTexture(size, multisampled);

        var root = runtime.CreateObject(name);
        root.Layer = layer;
        root.Transform.Position = stagePosition;
        var camera = root.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.Clear;
            c.CullingMask = 1 << layer;
            c.TargetTexture = texture;
            c.RenderShadows = false;
            c.RenderPostProcessing = false;
            if (orthographicSize is { } ortho)
            {
                c.Orthographic = true;
                c.OrthographicSize = ortho;
            }
        });

        var subject = runtime.Instantiate(template, root.Transform);
        subject.Transform.LocalPosition = subjectPosition;
        subject.Transform.LocalRotation = Euler.ToQuaternion(subjectEuler);
        SetLayer(subject.Transform, layer);
        return new RenderTextureStage(root, subject, camera, layer);
    }

    /// <summary>Takes the stage out of the scene (at the end of the frame); the texture is released unless kept.</summary>
    public void Destroy(bool releaseTexture = true)
    {
        var texture = Camera.TargetTexture;
        Root.Runtime.Destroy(Root);
        if (releaseTexture) texture?.Release();
    }

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
