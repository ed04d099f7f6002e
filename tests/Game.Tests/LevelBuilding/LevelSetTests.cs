/*
 * Checks level sets: a folder of levels that stands in for the shipped ones, its label on the
 * menu, and the folder where its progress is kept. The first two tests boot the whole game in a
 * TestHost and wait for the level before looking at the scene. The others work on names and paths
 * alone, and fix how a set's name becomes a file name and how sets are kept apart.
 */
using System.Numerics;
using Content;
using Engine.UI;
using Game.Tests.ContentScenes;
using Kestrune;

namespace Game.Tests.LevelBuilding;

public class LevelSetTests
{
    /// <summary>
    /// The folder's name becomes the set's name, which is what the menu label shows. The level has
    /// a road, two coins and one end, and the numbered coin names must still resolve to the
    /// template "Dollar".
    /// </summary>
    static string OneLevelSet(string root, string name)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        var level = LevelFixtures.LevelText(
            LevelFixtures.Record("Road", Vector3.Zero),
            LevelFixtures.Record("Dollar (1)", new Vector3(-1.5f, 0f, 9f)),
            LevelFixtures.Record("Dollar (2)", new Vector3(1.5f, 0f, 9f)),
            LevelFixtures.Record("GameEnd", new Vector3(0f, 0f, 30f)));
        File.WriteAllText(Path.Combine(dir, "level0.json"), level);
        return dir;
    }

    [Fact]
    public void A_custom_set_of_one_level_is_built_from_its_folder_and_named_on_the_menu()
    {
        var root = Directory.CreateTempSubdirectory("vr-level-set-").FullName;
        try
        {
            var set = LevelSet.FromFolder(OneLevelSet(root, "Two coins"));
            using var host = new TestHost();
            // One level: the cycle past the end must stay within it, or the build refuses the set.
            var assets = GameContent.Install(host.Runtime, set);
            host.Runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            BootTests.WaitForLevel(host, assets);

            var level = host.Runtime.FindObjectOfType<LevelManager>()!.Transform;
            // Reduced to template keys and sorted, so neither the number in a name nor the order
            // of the children matters.
            var keys = level.Children.Select(c => GameObjectData.TemplateKey(c.GameObject.Name)).Order().ToList();
            Assert.Equal(["Dollar", "Dollar", "GameEnd", "Road"], keys);
            var label = host.Runtime.FindByName("Level set")?.GetComponent<UIText>();
            Assert.NotNull(label);
            Assert.Equal("LEVELS: Two coins", label.Text);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_shipped_levels_show_no_set_on_the_menu()
    {
        using var host = new TestHost();
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        Assert.False(assets.LevelSet.IsCustom);
        Assert.Null(host.Runtime.FindByName("Level set"));
    }

    /// <summary>
    /// Characters are replaced one for one: the seven dots and slashes in "a/../../b" give seven
    /// underscores, and each accented letter gives one, not one per encoded byte.
    /// </summary>
    [Theory]
    [InlineData("My Set", "My_Set")]
    [InlineData("..", "__")]
    [InlineData("save2.dat", "save2_dat")]
    [InlineData("a/../../b", "a_______b")]
    [InlineData("", "set")]
    [InlineData("ééé", "___")]
    public void A_set_name_becomes_a_safe_file_name(string name, string safe) => Assert.Equal(safe, LevelSet.SafeName(name));

    [Fact]
    public void A_long_name_is_cut_to_forty_characters() => Assert.Equal(new string('x', 40), LevelSet.SafeName(new string('x', 300)));

    [Theory]
    [InlineData("/tmp/sets-test/My Set")]
    [InlineData("/tmp/sets-test/..hidden")]
    [InlineData("/tmp/sets-test/prefs.json")]
    public void A_set_keeps_its_progress_under_the_main_folder_in_sets_and_nowhere_else(string dir)
    {
        var main = Path.GetFullPath("/tmp/main-data");
        var own = LevelSet.FromFolder(dir).DataFolderIn(main);
        // An exact match on the parent shows that the name adds no level and climbs none, even for
        // a folder called "..hidden".
        Assert.Equal(Path.Combine(main, LevelSet.SetsFolder), Path.GetDirectoryName(own));
        // The cleaned name is followed by a dash and eight hex digits.
        Assert.Matches("^[A-Za-z0-9_-]+-[0-9a-f]{8}$", Path.GetFileName(own));
    }

    [Fact]
    public void Two_sets_of_one_name_in_different_places_keep_apart()
    {
        // Both folders are called "levels", so the readable part is the same and only the hex tail
        // can tell them apart. It follows the place, and a trailing slash must not change it.
        var a = LevelSet.FromFolder("/tmp/one/levels").DataFolderIn("/d");
        var b = LevelSet.FromFolder("/tmp/two/levels").DataFolderIn("/d");
        Assert.NotEqual(a, b);
        Assert.Equal(a, LevelSet.FromFolder("/tmp/one/levels/").DataFolderIn("/d"));
    }
}
