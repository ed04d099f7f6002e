/*
 * Tests the level document on its own, with no scene or input: placing and editing objects, undo
 * and redo, refused settings and saving. Edits are called directly and judged by the object list
 * or by Text, whose equality stands for an unchanged level. SmallLevel builds a level that passes
 * the check, and the saving tests spoil a fresh one in a single way to see Save refuse it. Those
 * tests write into a temporary folder and delete it in a finally block, so a failed assertion
 * leaves nothing behind.
 */
using System.Numerics;
using Content;
using Content.Editor;
using Kestrune;

namespace Game.Tests.Editor;

public class LevelDocumentTests
{
    /// <summary>
    /// Loaded once, on first use, and shared by the tests of this class; each test makes its own
    /// document on top, so edits do not carry over.
    /// </summary>
    static readonly Lazy<Dictionary<string, Engine.ObjectTemplate>> Templates = new(LevelTemplates.ForTools);

    static LevelDocument NewDocument() => new(Templates.Value);

    [Fact]
    public void The_palette_offers_every_level_key()
    {
        Assert.Equal(Templates.Value.Keys.Order(StringComparer.Ordinal), NewDocument().Palette);
    }

    [Fact]
    public void A_placed_object_snaps_to_the_grid_and_undo_and_redo_take_it_away_and_back()
    {
        var doc = NewDocument();

        // Each coordinate goes to the nearest half: 1.26 to 1.5, 20.74 to 20.5, and the height 0.1
        // to 0.
        int i = doc.Place("Block10", new Vector3(1.26f, 0.1f, 20.74f));

        Assert.Equal(0, doc.Selected);
        Assert.Equal(new Vector3(1.5f, 0f, 20.5f), doc.Objects[i].Position);
        Assert.Equal(Vector3.One, doc.Objects[i].Scale);
        Assert.True(doc.Undo());
        Assert.Empty(doc.Objects);
        // Undo and Redo return false when there is nothing left to step through, which the loops
        // in the next test use as their stop.
        Assert.False(doc.Undo());
        Assert.True(doc.Redo());
        Assert.Equal("Block10", Assert.Single(doc.Objects).objectName);
        Assert.False(doc.Redo());
    }

    [Fact]
    public void Every_edit_undoes_in_turn_to_the_empty_level_and_redoes_to_the_same_text()
    {
        var doc = NewDocument();
        doc.Place("Block20", new Vector3(0f, 0f, 30f));
        // The move snaps to x -1.5, z 31. One turn back from 0 gives 345. The copy is offset from
        // the snapped place, -1.5 + 1.6 = 0.1, and snaps to x 0.
        doc.Move(0, new Vector3(-1.6f, 0f, 31.2f));
        doc.Rotate(0, -1);
        int copy = doc.Duplicate(0, new Vector3(1.6f, 0f, 0f));
        doc.Place("Dollar", new Vector3(2.5f, 0f, 28f));
        doc.Delete(2);
        var made = doc.Text();

        Assert.Equal(new Vector3(-1.5f, 0f, 31f), doc.Objects[0].Position);
        Assert.Equal(345f, doc.Objects[0].rotY);
        Assert.Equal(new Vector3(0f, 0f, 31f), doc.Objects[copy].Position);
        Assert.Equal(345f, doc.Objects[copy].rotY);

        int undone = 0;
        while (doc.Undo()) undone++;
        // One undo step for each of the six edits: two places, a move, a turn, a copy and a
        // delete.
        Assert.Equal(6, undone);
        Assert.Empty(doc.Objects);
        while (doc.Redo()) { }
        Assert.Equal(made, doc.Text());
    }

    [Fact]
    public void A_new_edit_after_an_undo_drops_what_could_be_redone()
    {
        var doc = NewDocument();
        doc.Place("Dollar", new Vector3(0f, 0f, 10f));
        doc.Undo();
        doc.Place("Road", Vector3.Zero);
        // The undone coin must not come back, since redoing it on top of the road would give a
        // level that was never made.
        Assert.False(doc.CanRedo);
        Assert.Equal("Road", Assert.Single(doc.Objects).objectName);
    }

    /// <summary>
    /// One case for each way settings can be wrong: a number out of range, an unknown kind, a bare
    /// number with no such place, and an index without a template.
    /// </summary>
    [Theory]
    [InlineData("Enemy", "{\"hp\":-5}", "JsonData.hp: -5 is outside 0 to 1000000")]
    [InlineData("PowerLens", "{\"typeName\":\"PowerLensSpeed\",\"power\":3}", "\"PowerLensSpeed\" names no lens kind")]
    [InlineData("ItemPlatform", "7", "7 is no equipment place")]
    [InlineData("LensDecision", "{\"leftLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\"},\"rightLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\"},\"right\":5}", "right lens template index 5")]
    public void Settings_the_game_would_refuse_are_refused_with_its_reason_and_change_nothing(string key, string json, string reason)
    {
        var doc = NewDocument();
        doc.Place(key, new Vector3(0f, 0f, 20f));
        var before = doc.Text();

        var refused = doc.SetSettings(0, json);

        Assert.NotNull(refused);
        // Only part of the message is compared, so the wording around the reason can change
        // without breaking the test.
        Assert.Contains(reason, refused);
        Assert.Equal(before, doc.Text());
    }

    [Fact]
    public void Settings_the_game_accepts_go_in_and_undo_like_any_edit()
    {
        var doc = NewDocument();
        doc.Place("Enemy", new Vector3(0f, 0f, 20f));

        // Null means accepted; a refusal comes back as the reason and not as an exception.
        Assert.Null(doc.SetSettings(0, "{\"hp\":55,\"resourceIndex\":0}"));
        Assert.Equal("{\"hp\":55,\"resourceIndex\":0}", doc.Objects[0].JsonData);
        doc.Undo();
        Assert.Equal("", doc.Objects[0].JsonData);
    }

    /// <summary>
    /// Builds eleven objects: six road pieces from z 0 to 100, two blocks, a lens pair, an item
    /// platform and the end. The end is placed last because other tests remove it as the object at
    /// Count - 1; keep it last when adding to this level.
    /// </summary>
    static LevelDocument SmallLevel()
    {
        var doc = NewDocument();
        for (int z = 0; z <= 100; z += 20) doc.Place("Road", new Vector3(0f, 0f, z));
        doc.Place("Block5", new Vector3(-1.6f, 0f, 35f));
        doc.Duplicate(doc.Selected, new Vector3(1.6f, 0f, 0f));
        doc.Place("LensDecision", new Vector3(0f, 0f, 50f));
        doc.Place("ItemPlatform", new Vector3(1.5f, 0f, 62f));
        // Placing selects the new object, so Selected is the platform here.
        Assert.Null(doc.SetSettings(doc.Selected, "2"));
        doc.Place("GameEnd", new Vector3(0f, 0f, 80f));
        return doc;
    }

    [Fact]
    public void A_made_level_saves_as_the_level_maker_writes_and_passes_levels_check()
    {
        var root = Directory.CreateTempSubdirectory("vr-editor-").FullName;
        try
        {
            var doc = SmallLevel();

            Assert.Null(doc.Save(root, 0));

            var text = File.ReadAllText(Path.Combine(root, "level0.json"));
            Assert.Equal(doc.Text(), text);
            var output = new StringWriter();
            Assert.Equal(0, LevelTool.Check(root, Templates.Value, Layouts.RoadHalfWidth, Layouts.MaxRoadLength, output,
                LevelTemplates.EndKeys, LevelTemplates.EraEnd));
            // Read back, it is the same level.
            Assert.Equal(text, new LevelDocument(Templates.Value, LevelJson.ReadLevel(text)).Text());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_level_the_game_would_refuse_is_not_saved_and_the_reason_is_given()
    {
        var root = Directory.CreateTempSubdirectory("vr-editor-refused-").FullName;
        try
        {
            // Three separate levels with one fault each, so that each refusal can only be about
            // its own fault.
            var noEnd = SmallLevel();
            noEnd.Delete(noEnd.Objects.Count - 1);
            var blocked = SmallLevel();
            blocked.Place("Block40", new Vector3(0f, 0f, 1f));
            var finished = SmallLevel();
            finished.Place("EndContainer", new Vector3(0f, 0f, 0f));

            Assert.Equal("not saved: level0.json has no end (\"GameEnd\" or \"EraFinish\"), so the level could never end", noEnd.Save(root, 0));
            var refused = blocked.Save(root, 0);
            // The faulty object was added last, so its number is Count - 1: 11 after the eleven of
            // the small level.
            Assert.StartsWith("not saved: level0.json: object " + (blocked.Objects.Count - 1) + " \"Block40\", posZ: at x 0, z 1 it stops the runner", refused);
            Assert.StartsWith("not saved: level0.json: object " + (finished.Objects.Count - 1) + " \"EndContainer\", posZ: at x 0, z 0 its finish line crosses the runner", finished.Save(root, 0));
            // None of the three refused saves left a file behind, not even a partial one.
            Assert.Empty(Directory.GetFiles(root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void An_era_finish_saves_only_as_the_last_level_of_an_era()
    {
        var root = Directory.CreateTempSubdirectory("vr-editor-era-").FullName;
        try
        {
            var doc = SmallLevel();
            doc.Delete(doc.Objects.Count - 1);
            doc.Place("EraFinish", new Vector3(0f, 0f, 80f));

            // The same document is refused as level 2 and accepted as level 15, so the level
            // number alone decides.
            Assert.Contains("an era finish on level 2", doc.Save(root, 2));
            Assert.Null(doc.Save(root, 15));
            Assert.True(File.Exists(Path.Combine(root, "level15.json")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
