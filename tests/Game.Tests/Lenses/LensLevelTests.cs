/*
 * Follows lens settings from level files into the running game. The first class feeds good and
 * broken records to the level manager and to LevelTool, which must agree on what is wrong, and has
 * the level maker write records from a layout. The second class checks the Rate and Range totals,
 * which are assets that outlast a level and so must be zero again when the next one is built. Its
 * longer test lets an autopilot play two shipped levels.
 */
using System.Numerics;
using Content;
using Content.Autoplay;
using Content.Templates;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Game.Tests.LevelBuilding;
using Kestrune;
using static Game.Tests.LevelBuilding.LevelFixtures;

namespace Game.Tests.Lenses;

public class LensLevelDataTests
{
    /// <summary>
    /// The lens templates and the two totals the lenses change have to be there before a level is
    /// built, so each test starts from this scene.
    /// </summary>
    static LevelScene LensScene()
    {
        var scene = new LevelScene();
        new LensTemplates().RegisterLevelKeys(scene.Templates);
        scene.Runtime.CreateAsset<FloatVariable>("Rate");
        scene.Runtime.CreateAsset<FloatVariable>("Range");
        return scene;
    }

    /// <summary>
    /// A sound Block comes first, so the broken record is object 1. It also means there is
    /// something already built that must be cleared away when the level fails.
    /// </summary>
    static string BrokenLevel(string key, string json) =>
        LevelText(Record("Block", new Vector3(0, 0, 5)), Record(key, new Vector3(0, 0, 20), json: json));

    /// <summary>
    /// Each row gives a template key, its settings text and the pieces the error must contain. The
    /// number 1e39 is valid JSON but beyond the largest float, about 3.4e38. Template indexes run
    /// from 0 to 2, so 3 and -1 fall just outside. "Rate" is the name a kind shows, not its type
    /// name, and an empty text leaves the kind as (none).
    /// </summary>
    public static TheoryData<string, string, string[]> Broken => new()
    {
        { "PowerLens", "{\"typeName\":\"PowerLensSpeed\",\"power\":3}", ["\"PowerLensSpeed\" names no lens kind"] },
        { "PowerLensConstant", "{\"typeName\":\"\",\"power\":3}", ["\"\" names no lens kind"] },
        { "PowerLensBlocked", "{\"typeName\":\"PowerLensRate\",\"power\":3,\"hp\":", ["blocked lens settings are not valid JSON"] },
        { "PowerLens", "{\"typeName\":\"PowerLensRate\",\"power\":\"three\"}", ["power lens settings are not valid JSON"] },
        { "PowerLens", "{\"typeName\":\"PowerLensRate\",\"power\":1e39}", ["power"] },
        { "LensDecision", LensRig.DecisionJson(0, 3, LensRig.Data("PowerLensRate", 1f), LensRig.Data("PowerLensRate", 1f)),
            ["right lens template index 3 is outside the 3 lens templates", "2 Constant Lens"] },
        { "LensDecision", LensRig.DecisionJson(-1, 0, LensRig.Data("PowerLensRate", 1f), LensRig.Data("PowerLensRate", 1f)),
            ["left lens template index -1"] },
        { "LensDecision", LensRig.DecisionJson(0, 0, LensRig.Data("PowerLensRate", 1f), LensRig.Data("Rate", 1f)),
            ["\"Rate\" names no lens kind"] },
        { "LensDecision", "", ["(none) names no lens kind"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Lens_settings_the_game_cannot_load_fail_the_level_with_one_error_naming_file_object_and_fault(
        string key, string json, string[] fault)
    {
        using var scene = LensScene();
        scene.WriteLevelFile(0, BrokenLevel(key, json));

        var error = Assert.Throws<LevelDataException>(() => scene.CreateManager(0));

        Assert.Contains("level0", error.Message);
        Assert.Contains("object 1 \"" + key + "\"", error.Message);
        foreach (var part in fault) Assert.Contains(part, error.Message);
        // The exception's whole text must also be in the log as an error.
        Assert.Contains(error.Message, scene.Log.Texts(LogLevel.Error));
        // Nothing of the level stays behind, not even the objects before the broken one.
        Assert.DoesNotContain(scene.Runtime.Objects, o => !o.IsDestroyed && (o.Name is "Block" or "Mesh" || o.Name.Contains("Lens")));

        // The authoring check reports the same before the game ever runs.
        var output = new StringWriter();
        // The check reads the same file and returns 1 for a faulty level. It writes the same fault
        // to its output instead of throwing.
        int code = LevelTool.Check(scene.LevelsDir, scene.Templates, 4f, 100f, output);
        Assert.True(code == 1, output.ToString());
        Assert.Contains("level 0: object 1 \"" + key + "\": ", output.ToString());
        foreach (var part in fault) Assert.Contains(part, output.ToString());
    }

    [Fact]
    public void The_authoring_check_names_every_object_with_broken_settings_even_when_they_repeat_a_text_it_has_loaded()
    {
        // The check loads each distinct settings text of a key once; the fault still goes to every object that has it.
        const string good = "{\"typeName\":\"PowerLensRate\",\"power\":3}";
        // The bad text sits at objects 0 and 2 and the good one at 1 and 3. A check that reported
        // a repeated text only once would miss object 2.
        const string bad = "{\"typeName\":\"PowerLensSpeed\",\"power\":3}";
        using var scene = LensScene();
        scene.WriteLevelFile(0, LevelText(
            Record("PowerLens", new Vector3(0, 0, 10), json: bad), Record("PowerLens", new Vector3(0, 0, 20), json: good),
            Record("PowerLens", new Vector3(0, 0, 30), json: bad), Record("PowerLens", new Vector3(0, 0, 40), json: good)));

        var output = new StringWriter();
        // The result is 1 although two objects are at fault: it says that the check failed, not
        // how many faults there are.
        Assert.Equal(1, LevelTool.Check(scene.LevelsDir, scene.Templates, 4f, 100f, output));

        var text = output.ToString();
        Assert.Contains("level 0: object 0 \"PowerLens\": ", text);
        Assert.Contains("level 0: object 2 \"PowerLens\": ", text);
        Assert.DoesNotContain("object 1 ", text);
        Assert.DoesNotContain("object 3 ", text);
    }

    [Fact]
    public void The_level_maker_writes_each_lens_and_pair_from_a_layout_as_its_record()
    {
        var root = Directory.CreateTempSubdirectory("vr-lens-maker-").FullName;
        try
        {
            var templates = new Dictionary<string, ObjectTemplate>();
            new LensTemplates().RegisterLevelKeys(templates);
            // A layout puts copies of the templates in place and sets their components directly.
            // Build then writes each one out as a record, so the expected values below come from
            // the components and not from any JSON given here.
            var layout = new LevelLayout(0, m =>
            {
                var lens = m.Put("PowerLens", new Vector3(1, 0, 10)).GetComponent<PowerLens>()!;
                lens.lensData = new PowerLensRange { Power = -3.5f };
                lens.isMovingSideways = true;
                var walled = m.Put("PowerLensBlocked", new Vector3(0, 0, 20)).GetComponent<PowerLensBlocked>()!;
                walled.lensData = new PowerLensRate { Power = 40f };
                walled.SetBlockHp(14f);
                // Each side's power is set both on the lens kind and in the side's data, and the
                // two agree: -1 on the left and 9 on the right. The step of 4 is given in the data
                // alone.
                var pair = m.Put("LensDecision", new Vector3(0, 0, 30)).GetComponent<LensDecision>()!;
                (pair.left, pair.right) = (2, 0);
                (pair.l, pair.r) = (new PowerLensRate { Power = -1f }, new PowerLensRange { Power = 9f });
                pair.leftLensData = LensRig.Data("PowerLensRate", -1f, step: 4f);
                pair.rightLensData = LensRig.Data("PowerLensRange", 9f);
            });
            var output = new StringWriter();
            Assert.True(LevelTool.Build([layout], templates, Path.Combine(root, "data"), Path.Combine(root, "out"), output) == 0, output.ToString());

            var records = JsonObjects.FromJson<LevelData>(File.ReadAllText(Path.Combine(root, "out", "level0.json")))!.gameObjects;
            // Records keep the order in which the layout put the objects, so the indexes below can
            // be relied on.
            Assert.Equal(["PowerLens", "PowerLensBlocked", "LensDecision"], records.Select(r => r.objectName));
            var plain = JsonObjects.FromJson<PowerLensSave>(records[0].JsonData);
            Assert.Equal(("PowerLensRange", -3.5f, false, true), (plain.typeName, plain.power, plain.isMovingForward, plain.isMovingSideways));
            var blocked = JsonObjects.FromJson<LensBlockSave>(records[1].JsonData);
            Assert.Equal(("PowerLensRate", 40f, 14f), (blocked.typeName, blocked.power, blocked.hp));
            var decision = JsonObjects.FromJson<LensDecisionSaveable>(records[2].JsonData);
            Assert.Equal((2, 0), (decision.left, decision.right));
            Assert.Equal(LensRig.Data("PowerLensRate", -1f, step: 4f), decision.leftLensData);
            Assert.Equal(LensRig.Data("PowerLensRange", 9f), decision.rightLensData);
        }
        finally
        {
            // Runs when a check above fails too, so no temporary folder is left behind.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Good_lens_records_pass_the_check_and_build_their_lenses()
    {
        using var scene = LensScene();
        scene.WriteLevelFile(0, LevelText(
            Record("PowerLens", new Vector3(0, 0, 10), json: "{\"typeName\":\"PowerLensBounce\",\"power\":-2}"),
            Record("PowerLens", new Vector3(1, 0, 15)),
            Record("LensDecision", new Vector3(0, 0, 30),
                json: LensRig.DecisionJson(1, 2, LensRig.Data("PowerLensRange", 8f, blockHp: 3f), LensRig.Data("PowerLensRate", -1f, step: 2f)))));

        var output = new StringWriter();
        Assert.True(LevelTool.Check(scene.LevelsDir, scene.Templates, 4f, 100f, output) == 0, output.ToString());

        var manager = scene.CreateManager(0);
        scene.Step();
        var lenses = manager.GetComponentsInChildrenOf<PowerLens>();
        // The pair adds its two lenses to the two single ones, which makes four. PowerLensBounce
        // shows up as Rate. Both lists are in sorted order, so the order of building does not
        // matter.
        Assert.Equal(["PowerLens:Rate:-2", "PowerLens:Rate:0", "PowerLensBlocked:Range:8", "PowerLensConstant:Rate:-1"],
            lenses.Select(l => l.GetType().Name + ":" + l.lensData.Name + ":" + l.Power).Order());
    }
}

/// <summary>
/// Covers the two totals across levels: whatever an earlier level left in Rate and Range must not
/// carry over, whether or not the new level has a lens that would reset them.
/// </summary>
public class LensTotalsTests
{
    [Fact]
    public void A_level_without_lenses_starts_both_totals_from_zero()
    {
        var root = Directory.CreateTempSubdirectory("vr-lens-totals-").FullName;
        try
        {
            // Levels with a road and its arena (a level must end) and nothing else, as many as the
            // repeating cycle needs: no lens there resets a total.
            var levels = Directory.CreateDirectory(Path.Combine(root, "assets", "Levels")).FullName;
            // The bound is inclusive: levels 0 up to and including RepeatingLevelStart are
            // written, one file more than that number.
            for (int n = 0; n <= Layouts.RepeatingLevelStart; n++)
                File.WriteAllText(Path.Combine(levels, "level" + n + ".json"), LevelText(Record("Road", Vector3.Zero), Record("GameEnd", new Vector3(0, 0, 15))));
            var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(root, "data"), AssetsDir = Path.Combine(root, "assets"), FileLog = false });
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime);
            // What the level before left behind.
            assets.Rate.Value = 30f;
            // Both totals are set away from zero before the boot scene loads, so the zeros at the
            // end can only come from building the level.
            assets.Range.Value = 40f;

            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            // The boot scene is loaded at once but the level is built some frames later, so the
            // host runs until its manager exists.
            host.RunUntil(() => runtime.FindObjectOfType<LevelManager>() != null, 600, "the level to be built");

            Assert.Equal((0f, 0f), (assets.Rate.Value, assets.Range.Value));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void On_the_first_shipped_lens_level_a_Rate_lens_quickens_the_volleys_for_the_rest_of_the_level_and_the_next_starts_from_zero()
    {
        var dir = Directory.CreateTempSubdirectory("vr-lens-shipped-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 3 });
            // A player who reached the level that brings in the red gate.
            int first = (int)Layouts.Teaches.NegativeLens;
            // The progress is saved before the game is installed and booted, so that play begins
            // at this level and not at the first.
            SaveSystem.SavePlayer(runtime, new GameData(0, first));
            var assets = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, assets, null, levelsToPlay: 2));
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);

            // Looks the weapon up on each call, so after the change of level it gives the one on
            // the player then in the scene.
            WeaponBase Weapon() => runtime.FindWithTag("Player")!.GetComponentInChildren<WeaponBase>()!;
            host.RunUntil(() => assets.IsGameStarted.Value, 2000, "the first run to start");
            var firstLevel = runtime.FindObjectOfType<LevelManager>();
            float baseInterval = Weapon().GetShootRate();
            // One third of a second, or three shots a second, is the interval before any lens is
            // taken.
            Assert.Equal(1f / 3f, baseInterval, 5);

            // Through the lenses and on to the arena, watching the interval never grow back.
            float shortest = baseInterval;
            // The interval may grow while Rate is still at or below zero. Once Rate has risen
            // above zero, each frame's interval is held against the shortest so far, with a small
            // allowance for rounding.
            bool passed = false;
            while (!assets.IsGameEndStarted.Value)
            {
                host.Frame();
                // Ends the loop with a failure after 5000 frames, so a run that never reaches the
                // arena cannot hang the test.
                Assert.True(runtime.Time.FrameCount < 5000, $"level {first} never ended");
                float interval = Weapon().GetShootRate();
                if (assets.Rate.Value > 0f) passed = true;
                if (passed) Assert.True(interval <= shortest + 1e-6f, $"the interval grew back to {interval}");
                shortest = MathF.Min(shortest, interval);
            }
            Assert.True(passed, "no Rate lens was taken");
            // The red gate on the path was shot blue before it was taken, then the +50 one was taken too.
            Assert.True(assets.Rate.Value > 50f, $"Rate {assets.Rate.Value}");
            // The shortest interval has to be under 85 percent of the first, here about 0.283
            // seconds against 0.333.
            Assert.True(shortest < baseInterval * 0.85f, $"interval {shortest} against {baseInterval}");
            // The weapon fires on that interval: the timer was restarted with it.
            Assert.Equal(shortest, Weapon().basicTimer!.Time, 4);

            // The first level's manager may still be in the scene, so the wait is for a different
            // one. Waiting for just any manager could end at once.
            host.RunUntil(() => runtime.FindObjectOfType<LevelManager>() is { } m && m != firstLevel, 4000, "the next level to be built");
            Assert.Equal(first + 1, assets.Level.Value);
            Assert.Equal((0f, 0f), (assets.Rate.Value, assets.Range.Value));
            host.RunUntil(() => assets.IsGameStarted.Value, 2000, "the second run to start");
            // The level's money may have bought a fire-rate upgrade at the menu; no lens is left over.
            var weapon = Weapon();
            // The interval is one over the shots per second: the base rate plus what the upgrade
            // adds. There is no lens term because Rate has just been seen to be zero.
            Assert.Equal(1f / (Content.Templates.PlayerTemplate.MainWeapon.baseShootRate + weapon.rateVariable!.GetEffect() * weapon.rateEffect),
                weapon.GetShootRate(), 5);
            // Two red lenses side by side: the autopilot shoots one of them blue and takes it.
            host.RunUntil(() => assets.IsGameEndStarted.Value, 5000, "the next level to end");
            Assert.True(assets.Rate.Value > 0f, $"Rate {assets.Rate.Value}: the pair is the only Rate lens of that level");
            // Neither total may end below zero, so no red lens was taken while still red without
            // being made up for.
            Assert.False(assets.Rate.Value < 0f || assets.Range.Value < 0f, $"Rate {assets.Rate.Value}, Range {assets.Range.Value}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

static class ChildrenExtensions
{
    /// <summary>
    /// Wraps the call that fills a given list, so that the result can be used directly in an
    /// expression. The list is new on each call and stays empty when nothing matches.
    /// </summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component component) where T : class
    {
        var found = new List<T>();
        component.GameObject.GetComponentsInChildren(found);
        return found;
    }
}
