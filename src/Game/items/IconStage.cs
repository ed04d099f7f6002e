using Engine;
using Engine.Rendering;

/// <summary>
/// Takes an icon's stage out of the scene once its picture is in the texture: a camera left on
/// draws its icon again every frame, and a long run asks for icons of every era. The texture stays
/// with whoever shows it. A host that draws nothing never makes the picture, so the stage goes
/// after a few frames all the same.
/// </summary>
public class IconStage : Component
{
    /// <summary>Frames a stage waits for its first picture; a window draws it in the first.</summary>
    public const int FramesToWait = 3;

    public RenderTexture? texture;
    public Action<SceneObject>? onTakenDown;
    int _frames;

    protected override void LateUpdate()
    {
        if ((texture == null || texture.RenderedFrames == 0) && ++_frames < FramesToWait) return;
        Enabled = false;
        onTakenDown?.Invoke(GameObject);
        Runtime.Destroy(GameObject);
    }
}
