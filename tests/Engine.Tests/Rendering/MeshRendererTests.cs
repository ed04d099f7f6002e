/*
 * Checks which colour a mesh renderer shows for each material slot, and how its material list and
 * world bounds behave. Most tests start from TwoSlotRenderer, whose grey and white materials make
 * it visible which slot a fallback colour came from. Overrides are stored by property name and
 * slot, and leaving the slot out addresses the whole renderer. No test steps the host, so every
 * setter has to take effect at once.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshRendererTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);
    static readonly Color Green = new(0, 1, 0);

    static MeshRenderer TwoSlotRenderer(TestHost t, out Material body, out Material trim)
    {
        // A lambda cannot capture out parameters, so the callback uses these local copies.
        var b = body = new Material("Body", Color.Gray);
        var tr = trim = new Material("Trim", Color.White);
        return t.Runtime.CreateObject("Lens").AddComponent<MeshRenderer>(r => r.Materials = [b, tr]);
    }

    [Fact]
    public void Overrides_read_back_per_material_slot()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out _, out _);

        r.SetColor(MeshRenderer.BaseColorProperty, Red, 1);

        Assert.True(r.TryGetColor("_BaseColor", out var got, 1));
        Assert.Equal(Red, got);
        // TryGetColor looks up the exact property and slot and does not fall back: an override on
        // slot 1 is found neither through slot 0, nor through the whole renderer, nor under
        // another property.
        Assert.False(r.TryGetColor("_BaseColor", out _, 0));
        Assert.False(r.TryGetColor("_BaseColor", out _));
        Assert.False(r.TryGetColor("_EmissionColor", out _, 1));

        r.SetColor("_BaseColor", Blue, 1);
        Assert.True(r.TryGetColor("_BaseColor", out got, 1));
        Assert.Equal(Blue, got);
    }

    [Fact]
    public void Shown_colour_takes_the_slot_override_then_the_whole_renderer_one_then_the_material()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out var body, out var trim);

        Assert.Equal(body.Color, r.GetDisplayedColor(0));
        Assert.Equal(trim.Color, r.GetDisplayedColor(1));

        r.SetColor("_BaseColor", Green);
        Assert.Equal(Green, r.GetDisplayedColor(0));
        Assert.Equal(Green, r.GetDisplayedColor(1));

        // The whole-renderer green is still set, so red here shows that the slot's own override
        // wins, while slot 1 stays green.
        r.SetColor("_BaseColor", Red, 0);
        Assert.Equal(Red, r.GetDisplayedColor(0));
        Assert.Equal(Green, r.GetDisplayedColor(1));

        // Properties the shader does not read leave the picture alone.
        r.SetColor("_EmissionColor", Blue, 1);
        Assert.Equal(Green, r.GetDisplayedColor(1));

        // The shared materials are never written.
        Assert.Equal(Color.Gray, body.Color);
        Assert.Equal(Color.White, trim.Color);
    }

    [Fact]
    public void Clearing_removes_only_what_it_names()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out var body, out _);
        r.SetColor("_BaseColor", Red, 0);
        r.SetColor("_EmissionColor", Blue, 0);
        r.SetColor("_BaseColor", Green, 1);

        // The result tells whether something was removed; a slot without an override, even one
        // past the two materials, gives false and does not throw.
        Assert.False(r.ClearColor("_BaseColor", 5));
        Assert.True(r.ClearColor("_BaseColor", 0));
        Assert.Equal(body.Color, r.GetDisplayedColor(0));
        Assert.True(r.TryGetColor("_EmissionColor", out _, 0));

        // Drops every property of slot 0 and leaves slot 1 alone.
        r.ClearColors(0);
        Assert.False(r.TryGetColor("_EmissionColor", out _, 0));
        Assert.True(r.TryGetColor("_BaseColor", out _, 1));

        r.ClearAllColors();
        Assert.False(r.HasColorOverrides);
    }

    [Fact]
    public void The_legacy_colour_name_tints_like_the_base_colour()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out _, out _);
        r.SetColor("_Color", Red, 0);
        Assert.Equal(Red, r.GetDisplayedColor(0));
    }

    [Fact]
    public void Swapping_materials_changes_what_is_drawn_but_not_the_list_given()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out _, out _);
        var dead = new Material("Dead", Color.Black);
        var list = new[] { dead };
        r.Materials = list;
        // Changes the caller's array after the assignment. The renderer must still show black, so
        // it may not keep reading from that array.
        list[0] = new Material("Other", Red);

        Assert.Same(dead, r.Material);
        Assert.Single(r.Materials);
        Assert.Equal(Color.Black, r.GetDisplayedColor(0));

        // With no material to read, the shown colour comes from the runtime's default material.
        r.Material = null;
        Assert.Equal(t.Runtime.Graphics.DefaultMaterial.Color, r.GetDisplayedColor(0));
    }

    [Fact]
    public void Slots_below_the_whole_renderer_marker_are_refused()
    {
        using var t = new TestHost();
        var r = TwoSlotRenderer(t, out _, out _);
        // Setting is stricter than clearing: a slot this low throws when the override is set, so
        // it can't be stored where no lookup would find it.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetColor("_BaseColor", Red, -2));
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        using var t = new TestHost();
        var obj = t.Runtime.CreateObject("Block");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 4, 6);
        var r = obj.AddComponent<MeshRenderer>();
        var b = r.WorldBounds;
        // Extents are half sizes. No mesh is assigned, so the default one must measure 1 on each
        // side: scaled by (2, 4, 6) it gives extents of (1, 2, 3), which happen to equal the
        // position.
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
    }
}
