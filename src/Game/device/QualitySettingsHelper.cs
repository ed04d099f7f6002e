using Engine;
using Engine.Rendering;

/// <summary>
/// Picks a quality level once from the device's memory, unless the player chose one in the
/// settings, and fixes the frame rate. Levels come and go with their own cameras, so the choice is
/// applied to every camera there is and every one made after it.
/// </summary>
public class QualitySettingsHelper : Component
{
    public enum Quality { low = 0, medium = 1, high = 2 }

    /// <summary>The player's choice in the settings: 0 to 2; absent (or -1) leaves it to the device.</summary>
    public const string QualityKey = "QUALITY";

    Quality? _chosen;
    Action<Camera>? _applyToCamera;
    // Each camera's own switches, so going back up to high gives them back.
    readonly Dictionary<Camera, (bool Post, bool Shadows, bool AntiAliasing)> _own = new();

    public Quality? Chosen => _chosen;

    protected override void OnEnable()
    {
        _applyToCamera ??= ApplyTo;
        Runtime.Graphics.CameraCreated += _applyToCamera;
    }

    protected override void Start()
    {
        int memory = Runtime.Device.SystemMemoryMegabytes;
        var quality = memory < 6500 ? Quality.low : memory < 8500 ? Quality.medium : Quality.high;
        int stored = Runtime.Preferences.GetInt(QualityKey, -1);
        if (stored is >= 0 and <= 2) quality = (Quality)stored;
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
        if (_chosen is not { } quality) return;
        if (!_own.TryGetValue(camera, out var own))
        {
            // Cameras go with their levels: forget those before keeping another.
            foreach (var gone in _own.Keys.Where(c => c.IsDestroyed).ToList()) _own.Remove(gone);
            _own[camera] = own = (camera.RenderPostProcessing, camera.RenderShadows, camera.AllowAntiAliasing);
        }
        camera.RenderPostProcessing = own.Post;
        camera.RenderShadows = own.Shadows;
        camera.AllowAntiAliasing = own.AntiAliasing;
        if (quality == Quality.high) return;
        camera.RenderPostProcessing = false;
        camera.RenderShadows = false;
        if (quality == Quality.low) camera.AllowAntiAliasing = false;
    }
}
