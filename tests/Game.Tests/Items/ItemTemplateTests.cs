/*
 * Checks how an item path or icon path turns into a template or sprite, for eras and set levels
 * well beyond those with content of their own. Each test builds the item content on a new host and
 * then asks the host's resources for paths. Numbers past the last era or tier must fall back to
 * the last one, while a malformed path must give null. Icons follow the same fallback, compared by
 * their texture.
 */
using Content;
using Content.Templates;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Items;

public class ItemTemplateTests
{
    // Eras past the last that looks its own, up to the largest a save may hold.
    static readonly int[] EraCases = [0, 1, ItemTemplates.Eras - 1, ItemTemplates.Eras, 9, 10, 25, 160, int.MaxValue];

    [Fact]
    public void Every_place_era_and_set_level_a_run_can_show_has_an_item_of_that_place_and_every_kind_is_offered()
    {
        // The set loop runs three past the last tier. Era 160 with set SetLevels + 2 must
        // therefore load the very template that ItemFor gives for Eras - 1 and SetLevels - 1.
        using var host = new TestHost();
        // The item templates are registered with the rest of the item content.
        var templates = new GameAssets(host.Runtime).Items;
        var kinds = new HashSet<Type>();
        foreach (var place in Enum.GetValues<EquipmentPlace>())
            foreach (int era in EraCases)
                for (int set = 0; set < ItemTemplates.SetLevels + 3; set++)
                {
                    var path = ItemTemplates.ItemPath(era, place, set);
                    // The path keeps the numbers it was given, so the fallback happens when it is
                    // loaded and not when it is spelled.
                    Assert.Equal("Prefabs/Items/Era" + era + "/" + place + "Lvl" + set, path);
                    var template = host.Runtime.Resources.Load<ObjectTemplate>(path);
                    Assert.True(template != null, path);
                    // A late era offers the last authored era's item, a set level past the tiers the last tier's.
                    Assert.Same(templates.ItemFor(Math.Min(era, ItemTemplates.Eras - 1), place, Math.Min(set, ItemTemplates.SetLevels - 1)), template);
                    // Instances are made for eras 0 and 1 only, so those two must between them
                    // offer every kind for the count at the end to match.
                    if (era > 1) continue;
                    var item = host.Runtime.Instantiate(template!).GetComponent<Item>()!;
                    Assert.Equal(place, item.equipmentPlace);
                    Assert.True(item.lifeTime >= 5f, path + " lasts long enough to be felt");
                    Assert.True(item.GetComponent<Rigidbody>()!.IsKinematic, path + " rests on its platform");
                    kinds.Add(item.GetType());
                    // Removed at once, so instances do not pile up in the host while the loops
                    // run.
                    host.Runtime.DestroyImmediate(item.GameObject);
                }
        // Every kind made is offered somewhere, one item class a kind.
        Assert.Equal(ItemTemplates.ItemKinds.Count, kinds.Count);
    }

    [Theory]
    [InlineData("Prefabs/Items/Era/BodyLvl1")]
    [InlineData("Prefabs/Items/Era1/BodyLvl")]
    [InlineData("Prefabs/Items/Era-1/BodyLvl1")]
    [InlineData("Prefabs/Items/Era1/ArmLvl1")]
    [InlineData("Prefabs/Items/Era1x/BodyLvl1")]
    [InlineData("ItemIcons/Body1")]
    [InlineData("ItemIcons/Body1a")]
    [InlineData("ItemIcons/Arm11")]
    public void A_path_that_names_no_item_or_icon_gives_nothing(string path)
    {
        // The cases leave out a number, make it negative, add a letter to it or use a place that
        // is not in the enum. Loading as object keeps a null from being a mere type mismatch.
        using var host = new TestHost();
        _ = new GameAssets(host.Runtime).Items;
        Assert.Null(host.Runtime.Resources.Load<object>(path));
    }

    [Fact]
    public void Icons_of_every_era_show_the_item_the_era_offers_and_share_its_picture()
    {
        using var host = new TestHost();
        _ = new GameAssets(host.Runtime).Items;
        var resources = host.Runtime.Resources;
        foreach (var place in Enum.GetValues<EquipmentPlace>())
            for (int set = 0; set < ItemTemplates.SetLevels; set++)
            {
                var last = resources.Load<Sprite>(ItemTimer.IconPath(place, ItemTemplates.Eras - 1, set));
                Assert.NotNull(last?.Texture);
                foreach (int era in EraCases)
                {
                    var icon = resources.Load<Sprite>(ItemTimer.IconPath(place, era, set));
                    Assert.True(icon?.Texture != null, ItemTimer.IconPath(place, era, set));
                    // Only the texture is compared, so eras may have separate sprites as long as
                    // these use one picture.
                    if (era >= ItemTemplates.Eras - 1) Assert.Same(last!.Texture, icon!.Texture);
                }
            }
        // Without this, a single picture used for every icon would pass the checks above.
        Assert.NotSame(resources.Load<Sprite>(ItemTimer.IconPath(EquipmentPlace.Head, 0, 0))!.Texture,
            resources.Load<Sprite>(ItemTimer.IconPath(EquipmentPlace.Head, 0, 1))!.Texture);
    }
}
