/*
 * Plays the menu's upgrade cards through the real boot scene, with scripted taps in place of a
 * finger. The test gives the run 1000 coins, presses cards, then reads prices, levels and the
 * weapon's rate back from the shared assets and the live player. A last tap starts the run, after
 * which the panel must be gone.
 */
using Content;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.Progress;

public class UpgradePanelTests
{
    [Fact]
    public void Cards_pressed_in_the_menu_change_the_run_at_once_and_go_with_the_menu_when_the_run_starts()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var assets = GameContent.Install(rt);
        rt.Scenes.LoadNow(Content.Scenes.BootScene.Name);
        host.RunUntil(() => rt.FindByName("Upgrades") != null && rt.FindWithTag("Player") != null, 600);
        host.Step(2);
        var weapon = rt.FindWithTag("Player")!.GetComponentInChildren<Weapon>()!;
        float rateBefore = weapon.GetShotsPerSecond();
        Assert.Equal(0, assets.SetLevel.Value);
        Assert.Equal(0, assets.GunLevel.Value);

        assets.Coin.Value = 1000;
        host.Step();
        // The card is looked up afresh on each press, and three steps let the tap take effect
        // before the next one.
        void Press(string card)
        {
            var rect = rt.FindByName("Upgrades")!.Transform.FindInChildren(card)!.GameObject.GetComponent<UIRect>()!;
            host.Host.Script.Tap(rect.ScreenCenter);
            host.Step(3);
        }
        Press("Fire rate");
        Press("Rarity");
        Press("Gun");
        Press("Gun");

        // Four presses cost 160 in all, which leaves 840.
        Assert.Equal(1000 - 30 - 40 - 35 - 55, assets.Coin.Value);
        Assert.Equal(rateBefore + 0.2f, weapon.GetShotsPerSecond(), 4);
        // Rarity level 2 owns 10 points: the first tier is paid.
        Assert.Equal(1, assets.SetLevel.Value);
        Assert.Equal(1, assets.GunLevel.Value);
        Assert.False(assets.IsGameStarted.Value, "a press on a card is not the tap that starts the run");
        var gun = rt.FindWithTag("Player")!.Transform.FindInChildren("Gun1")!.GameObject;
        Assert.True(gun.ActiveInHierarchy);

        host.Host.Script.Tap(new System.Numerics.Vector2(270, 500));
        host.RunUntil(() => assets.IsGameStarted.Value, 60);
        host.Step(2);
        Assert.Null(rt.FindByName("Upgrades"));
    }
}
