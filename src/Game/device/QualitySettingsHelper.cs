using Engine;

/// <summary>Picks a quality level once from the device's memory and fixes the frame rate.</summary>
public class QualitySettingsHelper : Component
{
    public enum Quality { low = 0, medium = 1, high = 2 }

    protected override void Start()
    {
        int memory = Runtime.Device.SystemMemoryMegabytes;
        var quality = memory < 6500 ? Quality.low : memory < 8500 ? Quality.medium : Quality.high;
        SetQuality(quality);
        Runtime.Graphics.Settings.TargetFrameRate = 60;
        Runtime.Graphics.Settings.VSyncCount = 0;
    }

    public void SetQuality(Quality quality)
    {
        Log.Info("!Quality: " + quality);
        var camera = Runtime.Graphics.MainCamera;
        if (camera != null && quality != Quality.high)
        {
            camera.RenderPostProcessing = false;
            camera.RenderShadows = false;
            if (quality == Quality.low) camera.AllowAntiAliasing = false;
        }
        Runtime.Graphics.Quality.Select((int)quality);
    }
}
