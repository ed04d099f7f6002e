using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A point in the world that stays under a UI element, a little in front of the camera, so
/// things flying "to the screen" (rarity cubes to the set-level bar) have somewhere to go.
/// </summary>
public class ScreenTarget : Component
{
    public UIRect? uiElement;
    public Camera? targetCamera;
    public float depth = 4f;

    protected override void LateUpdate()
    {
        if (uiElement == null) return;
        targetCamera ??= Runtime.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (targetCamera == null) return;
        var at = uiElement.ScreenCenter;
        Transform.Position = targetCamera.ScreenToWorldPoint(at.X, at.Y, depth);
    }
}
