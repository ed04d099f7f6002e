/*
 * Loads the item template of every equipment place, era and offered set level through the path
 * ItemTemplates builds, so a gap in the registered content fails with its path as the message.
 * Eras 0 and 1 are also instantiated, to check place, lifetime, kinematic body and the variety of
 * item types.
 */
using Content;
using Content.Templates;
using Engine;

namespace Game.Tests.Items;

public class ItemTemplateTests
{
    [Fact]
    public void Every_place_era_and_set_level_a_run_can_show_has_an_item_of_that_place_and_every_kind_is_offered()
    {
        using var host = new TestHost();
        // The item templates are registered with the rest of the item content.
        _ = new GameAssets(host.Runtime).Items;
        var kinds = new HashSet<Type>();
        foreach (var place in Enum.GetValues<EquipmentPlace>())
            for (int era = 0; era < ItemTemplates.Eras; era++)
                for (int set = 0; set < ItemTemplates.OfferedSetLevels; set++)
                {
                    var path = ItemTemplates.ItemPath(era, place, set);
                    Assert.StartsWith("Prefabs/Items/Era" + era + "/" + place + "Lvl" + set, path);
                    var template = host.Runtime.Resources.Load<ObjectTemplate>(path);
                    Assert.True(template != null, path);
                    // Later eras stop at the path and load checks, so the type count below rests
                    // on eras 0 and 1.
                    if (era > 1) continue;
                    var item = host.Runtime.Instantiate(template!).GetComponent<Item>()!;
                    Assert.Equal(place, item.equipmentPlace);
                    Assert.True(item.lifeTime >= 5f, path + " lasts long enough to be felt");
                    Assert.True(item.GetComponent<Rigidbody>()!.IsKinematic, path + " rests on its platform");
                    kinds.Add(item.GetType());
                    host.Runtime.DestroyImmediate(item.GameObject);
                }
        // The set holds runtime types, so repeats across places and set levels count once.
        Assert.Equal(11, kinds.Count);
    }
}
