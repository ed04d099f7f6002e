using Engine;
using Engine.Rendering;

/// <summary>
/// Picks a quality level once from the device's memory and fixes the frame rate. Levels come and
/// go with their own cameras, so the choice is applied to every camera there is and every one made
/// after it.
/// </summary>
public class QualitySettingsHelper : Component
{
    public enum Quality { low = 0, medium = 1, high = 2 }

    Quality? _chosen;
    Action<Camera>? _applyToCamera;

    protected override void OnEnable()
    {
        _applyToCamera ??= ApplyTo;
        Runtime.Graphics.CameraCreated += _applyToCamera;
    }

    protected override void Start()
    {
        int memory = Runtime.Device.SystemMemoryMegabytes;
        var quality = memory < 6500 ? Quality.low : memory < 8500 ? Quality.medium : Quality.high;
        SetQuality(quality);
        Runtime.Graphics.Settings.TargetFrameRate = 60;
        Runtime.Graphics.Settings.VSyncCount = 0;
    }

    protected override void OnDisable() => Runtime.Graphics.CameraCreated -= _applyToCamera;

    public void SetQuality(Quality quality)
    {
        Log.Info("!Quality: " + quality);
        _chosen = quality;
        var cameras = Runtime.Graphics.Cameras;
        for (int i = 0; i < cameras.Count; i++) ApplyTo(cameras[i]);
        Runtime.Graphics.Quality.Select((int)quality);
    }

    // A high device keeps each camera's own settings.
    void ApplyTo(Camera camera)
    {
        if (_chosen is not { } quality || quality == Quality.high) return;
        camera.RenderPostProcessing = false;
        camera.RenderShadows = false;
        if (quality == Quality.low) camera.AllowAntiAliasing = false;
    }
}
