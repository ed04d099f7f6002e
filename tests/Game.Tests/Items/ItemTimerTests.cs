/*
 * Checks the on-screen timer of a worn item, first alone with a frozen clock, then as three timers
 * in a row fed by the manager. In the row, AddItem leads to one ItemTimer per item, which follows
 * a slot through TargetRect. When an item ends, its timer shrinks, then timer and slot go and the
 * later timer moves up. Slot positions depend on the UI layout, so the row test steps through
 * StepLaidOut and not with a bare step.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Items;

public class ItemTimerTests
{
    /// <summary>Steps frames with the UI laid out, as a window would each frame.</summary>
    static void StepLaidOut(TestHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            host.Runtime.Ui.BuildDrawList();
        }
    }

    [Fact]
    public void The_fill_shows_the_time_left_and_the_icon_is_the_era_and_set_level_of_the_pickup()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var rig = new BareItems(host);
        var item = rig.Make<ItemRicochet>(10f, place: EquipmentPlace.Belt);
        // Equipped state and elapsed time are set by hand, bypassing the manager, so the fill has
        // a known input.
        item.isEquipped = true;
        item.elapsedTime = 2.5f;
        item.Enabled = false; // hold the clock still
        assets.Era.Value = 1;
        assets.SetLevel.Value = 0;
        var slot = host.Runtime.CreateObject("slot").AddComponent<UIRect>();
        var timer = host.Runtime.Instantiate(assets.Items.TimerWidget).GetComponent<ItemTimer>()!;
        timer.SetItem(item, slot);
        // The name is the place, then era 1, then set level 0.
        Assert.Equal("ItemIcons/Belt10", timer.GetPath());
        host.Step();
        // 1 - 2.5 / 10 = 0.75 of the lifetime is left.
        Assert.Equal(0.75f, timer.timerBg!.FillAmount, 5);

        // The icon was rendered from the item template of that path, and stays when the set level moves on.
        var icon = timer.itemIcon!.Sprite;
        Assert.NotNull(icon?.Texture);
        assets.SetLevel.Value = 3;
        host.Step();
        Assert.Same(icon, timer.itemIcon.Sprite);
    }

    [Fact]
    public void Three_timers_the_middle_one_ends_its_slot_goes_after_the_shrink_and_the_third_glides_into_its_place()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var rig = new BareItems(host);
        var row = assets.Items.TimerRow(host.Runtime);
        rig.Manager.itemTimerManager = row;
        var items = new Item[]
        {
            rig.Make<ItemBurst>(20f), rig.Make<ItemPiercing>(1.5f, place: EquipmentPlace.Body), rig.Make<ItemCritical>(20f, place: EquipmentPlace.Belt),
        };
        StepLaidOut(host, 1);
        foreach (var item in items) rig.Manager.AddItem(item);
        var timers = new List<ItemTimer>();
        host.Runtime.FindObjectsOfType(timers);
        Assert.Equal(3, timers.Count);
        ItemTimer TimerOf(Item item) => timers.Single(t => t.Item == item);
        StepLaidOut(host, 80);
        // After 80 frames, about 1.33 s, the 1.5 s item is still worn. Its slot position is kept
        // now because timer and slot are gone by the final comparison.
        var secondPlace = TimerOf(items[1]).TargetRect!.Transform.Position;
        Assert.True(Vector3.Distance(TimerOf(items[1]).Transform.Position, secondPlace) < 2f, "timers sit on their slots");
        Assert.True(TimerOf(items[2]).Transform.Position.X > secondPlace.X + 50f);

        // The middle item ends at 1.5 s; its timer shrinks for 0.5 s before the slot goes.
        StepLaidOut(host, 12);
        // 92 frames make about 1.53 s, just past the end, so the shrink has begun while the slot
        // still holds its place in the row.
        Assert.False(items[1].isEquipped);
        var middle = TimerOf(items[1]);
        Assert.False(middle.GameObject.IsDestroyed);
        Assert.True(middle.Transform.LocalScale.X < 1f);
        Assert.Equal(3, row.Transform.ChildCount);
        StepLaidOut(host, 35);
        // 127 frames make about 2.12 s, beyond 1.5 s plus the 0.5 s shrink.
        Assert.True(middle.GameObject.IsDestroyed);
        Assert.Equal(2, row.Transform.ChildCount);
        StepLaidOut(host, 90);
        Assert.True(Vector3.Distance(TimerOf(items[2]).Transform.Position, secondPlace) < 2f, "the third timer took the second place");
    }
}
