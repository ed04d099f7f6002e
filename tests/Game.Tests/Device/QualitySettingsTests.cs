/*
 * Checks that the memory size of the device selects a quality level, and that this level decides
 * which effects a camera may use. The memory has to be set before the helper is added or the game
 * is booted, since the choice is made from it then. The first test looks at the helper alone with
 * one camera, and the second follows the choice through a level change in the booted game.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Game.Tests.Device;

public class QualitySettingsTests
{
    /// <summary>
    /// The rows sit on both sides of the limits: medium begins at exactly 6500 and high at exactly
    /// 8500. Low turns off all three effects, medium keeps only anti-aliasing, and high keeps all
    /// three.
    /// </summary>
    [Theory]
    [InlineData(6499, "low", false, false, false)]
    [InlineData(6500, "medium", false, false, true)]
    [InlineData(8499, "medium", false, false, true)]
    [InlineData(8500, "high", true, true, true)]
    public void Memory_picks_the_level_and_weaker_devices_lose_camera_effects(int megabytes, string name, bool post, bool shadows, bool aa)
    {
        using var host = new TestHost();
        host.Runtime.Device.SystemMemoryMegabytes = megabytes;
        var cam = host.Runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        host.Runtime.CreateObject("Quality").AddComponent<QualitySettingsHelper>();
        host.Step();
        Assert.Contains("!Quality: " + name, host.Log.Texts(LogLevel.Info));
        Assert.Equal((post, shadows, aa), (camera.RenderPostProcessing, camera.RenderShadows, camera.AllowAntiAliasing));
        // The number of the enum member doubles as the index of the engine's quality level, so
        // reordering the enum would select other levels.
        Assert.Equal((int)Enum.Parse<QualitySettingsHelper.Quality>(name), host.Runtime.Graphics.Quality.Current);
        Assert.Equal(60, host.Runtime.Graphics.Settings.TargetFrameRate);
        Assert.Equal(0, host.Runtime.Graphics.Settings.VSyncCount);
    }

    [Theory]
    [InlineData(4000, false, false, false)]
    [InlineData(7000, false, false, true)]
    [InlineData(16000, true, true, true)]
    public void The_quality_chosen_at_boot_reaches_the_camera_of_every_level(int megabytes, bool post, bool shadows, bool aa)
    {
        using var host = new TestHost();
        host.Runtime.Device.SystemMemoryMegabytes = megabytes;
        var assets = Content.GameContent.Boot(host.Runtime);
        Game.Tests.ContentScenes.BootTests.WaitForLevel(host, assets);
        var first = host.Runtime.Graphics.MainCamera!;
        Assert.Equal((post, shadows, aa), (first.RenderPostProcessing, first.RenderShadows, first.AllowAntiAliasing));

        assets.NextLevelButtonClicked.Raise();
        Game.Tests.ContentScenes.BootTests.WaitForLevel(host, assets);
        var next = host.Runtime.Graphics.MainCamera!;
        // Without this check the test could pass by looking at the first level's camera twice.
        Assert.NotSame(first, next);
        Assert.Equal((post, shadows, aa), (next.RenderPostProcessing, next.RenderShadows, next.AllowAntiAliasing));

        // A camera made by anything else later gets the same.
        var extra = host.Runtime.CreateObject("Extra").AddComponent<Camera>();
        Assert.Equal((post, shadows, aa), (extra.RenderPostProcessing, extra.RenderShadows, extra.AllowAntiAliasing));
    }
}
