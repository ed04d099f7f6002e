using Content.Ui;
using Game.Tests.Items;

namespace Game.Tests.ContentScenes;

/// <summary>Taking an item flashes the screen, once and briefly; reduced motion takes the flash away.</summary>
public class PickupFlashTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_taken_flashes_the_screen_unless_motion_is_reduced(bool reducedMotion)
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        host.Runtime.FindObjectOfType<GameSettings>()!.SetReducedMotion(reducedMotion);
        ReadableRunTests.StartRun(host, assets);
        var flash = host.Runtime.FindObjectOfType<ScreenFlash>()!;
        var popups = host.Runtime.FindObjectOfType<RunPopups>()!;
        host.Step(10);
        Assert.False(flash.overlay.GameObject.ActiveInHierarchy, "the screen flashed with nothing taken");

        popups.items!.AddItem(new BareItems(host).Make<ItemBurst>(7f));
        host.Step();
        Assert.Equal(!reducedMotion, flash.overlay.GameObject.ActiveInHierarchy);
        if (reducedMotion) return;
        float first = flash.overlay.Color.A;
        Assert.InRange(first, 0.05f, 1f);
        host.Step(3);
        Assert.True(flash.overlay.Color.A < first, "the flash does not fade");
        // A third of a second, then the screen is clear and the overlay takes no taps.
        host.Step(20);
        Assert.False(flash.overlay.GameObject.ActiveInHierarchy, "the flash stays on the screen");
        Assert.False(flash.overlay.RaycastTarget);
    }
}
