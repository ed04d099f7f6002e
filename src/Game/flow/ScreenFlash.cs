using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A flash over the whole screen that fades in a moment: the answer to an item pickup. Reduced
/// motion (the settings' switch, which also stills the camera's shake) turns it off. The overlay
/// takes no taps and is hidden between flashes.
/// </summary>
public class ScreenFlash : Component
{
    public UIImage overlay = null!;
    public Color color = new(1f, 1f, 1f, 0.5f);
    public float seconds = 0.3f;

    float _left;

    public bool IsFlashing => _left > 0f;

    static bool ReducedMotion(Runtime runtime) => runtime.Graphics.VirtualCameras.ShakeScale <= 0f;

    protected override void OnCreate()
    {
        overlay.RaycastTarget = false;
        overlay.GameObject.SetActive(false);
    }

    public void Flash()
    {
        if (ReducedMotion(Runtime) || !(seconds > 0f)) return;
        _left = seconds;
        overlay.Color = color;
        overlay.GameObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        // Unscaled: a slowed or paused moment does not hold the screen white.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            overlay.GameObject.SetActive(false);
            return;
        }
        float t = _left / seconds;
        overlay.Color = color.WithAlpha(color.A * t * t);
    }
}
