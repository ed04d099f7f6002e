/*
 * Checks the rules a level must keep before the game will build it. Most cases take one shipped
 * level, change one thing with Mutated, and read the text through the validator, which returns
 * null and adds to a list of faults when a rule is broken. Theories cover malformed data, objects
 * that stop the runner at the start, finish lines touched at the start, and era finishes on the
 * wrong level. Others tie the validator's own figures to the game's templates, pass every shipped
 * level, and play broken levels to see the game refuse them.
 */
using System.Text.Json.Nodes;
using Kestrune;

namespace Game.Tests.LevelBuilding;

public class LevelValidatorTests
{
    // The level that brings in enemies has them and an arena; where they stand in the list is the
    // layout's business. Its text is checked under the name "level3.json".
    const int Source = (int)Content.Layouts.Teaches.Enemies;
    /// <summary>
    /// Looked up rather than written as a number, because the expected messages contain the index
    /// and a reordered layout would shift it.
    /// </summary>
    static readonly int Enemy = IndexOf("Enemy");
    static readonly int Arena = IndexOf("GameEnd");
    // A block of the row on the runner's side of the road: x -1, which the runner's body reaches at x 0.
    static readonly int Block = IndexOf("Block20", x: -1f);

    /// <summary>
    /// Returns the first object whose name equals the key exactly, so a numbered name would not
    /// match. When x is given it must be exactly equal too. Failing to find one throws while the
    /// class's static fields are set up, which stops the tests with a clear message rather than
    /// letting them change the wrong object.
    /// </summary>
    static int IndexOf(string key, float? x = null)
    {
        var objects = (JsonArray)GameLevels.ShippedTree(Source)["gameObjects"]!;
        for (int i = 0; i < objects.Count; i++)
            if ((string?)objects[i]!["objectName"] == key && (x == null || (float)objects[i]!["posX"]! == x)) return i;
        throw new InvalidOperationException("level " + Source + " has no " + key + (x == null ? "" : " at x " + x));
    }

    /// <summary>
    /// Applies the change to the parsed level and returns the whole text. As the shipped levels
    /// pass, a fault found in the result comes from the change.
    /// </summary>
    static string Mutated(Action<JsonArray> change)
    {
        var tree = GameLevels.ShippedTree(Source);
        change((JsonArray)tree["gameObjects"]!);
        return tree.ToJsonString();
    }

    /// <summary>
    /// Returns the change instead of making it, for Mutated to apply. A JsonNode can have only one
    /// parent, so an action given a node as its value can be applied only once.
    /// </summary>
    static Action<JsonArray> Set(int index, string field, JsonNode? value) => objects => objects[index]![field] = value;

    /// <summary>
    /// Each case pairs a text with part of the message it must cause. JsonData is a string that
    /// holds JSON, so a broken record there leaves the level itself readable and the fault names
    /// the object. The value 1e30 fits a float and meets the range rule, while 1e39 does not fit
    /// and meets the finite rule; it is parsed from text because JSON cannot write an infinite
    /// float. The objects copied from the list are deep clones, since a node cannot be in the list
    /// twice.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "an enemy's hit points as text", Mutated(Set(Enemy, "JsonData", "{\"hp\":\"x\"}")), $"object {Enemy} \"Enemy\", JsonData.hp: is not a valid record" },
        { "an enemy record that is a list", Mutated(Set(Enemy, "JsonData", "[1]")), $"object {Enemy} \"Enemy\", JsonData: is not a valid record" },
        { "an enemy record that is null", Mutated(Set(Enemy, "JsonData", "null")), $"object {Enemy} \"Enemy\", JsonData: is not a valid record" },
        { "an enemy record cut short", Mutated(Set(Enemy, "JsonData", "{\"hp\":3")), $"object {Enemy} \"Enemy\", JsonData" },
        { "absurd enemy hit points", Mutated(Set(Enemy, "JsonData", "{\"hp\":1e30}")), $"object {Enemy} \"Enemy\", JsonData.hp: 1E+30 is outside 0 to 1000000" },
        { "negative enemy hit points", Mutated(Set(Enemy, "JsonData", "{\"hp\":-5}")), "JsonData.hp: -5 is outside" },
        { "a position past a float (read as infinity)", Mutated(Set(Enemy, "posX", JsonNode.Parse("1e39"))), $"object {Enemy} \"Enemy\", posX: is not a finite number" },
        { "an absurd position", Mutated(Set(5, "posZ", 1e9)), "object 5 \"Road\", posZ: 1E+09 is outside" },
        { "a zero scale", Mutated(Set(5, "scaleY", 0)), "object 5 \"Road\", scaleY: 0 is outside 0.001 to 1000" },
        { "an unknown key", Mutated(Set(5, "objectName", "Ghost (3)")), "object 5 \"Ghost (3)\", objectName: the key \"Ghost\" has no template" },
        { "a null object", Mutated(objects => objects[7] = null), "object 7 is null" },
        { "no arena", Mutated(objects => objects.RemoveAt(Arena)), "has no end (\"GameEnd\" or \"EraFinish\"), so the level could never end" },
        { "an era finish as well as the arena", Mutated(objects => { var finish = objects[Arena]!.DeepClone(); finish["objectName"] = "EraFinish"; objects.Add(finish); }), "has 2 ends" },
        { "two arenas", Mutated(objects => objects.Add(objects[Arena]!.DeepClone())), "has 2 ends (\"GameEnd\" or \"EraFinish\"); a level has exactly one" },
        { "an arena behind the start", Mutated(Set(Arena, "posZ", -20)), $"object {Arena} \"GameEnd\", posZ: -20 is not ahead of the start" },
        { "too many objects", Mutated(objects => { for (int i = 0; i < LevelValidator.MaxObjects; i++) objects.Add(objects[0]!.DeepClone()); }), "objects, over the limit of 2000" },
        { "no list of objects", "{\"gameObjects\":null}", "level3.json has no \"gameObjects\" list" },
        { "not a level at all", "[1,2]", "level3.json is not valid level JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void The_validator_names_the_file_object_and_field_of_each_fault(string what, string text, string expected)
    {
        var faults = new List<LevelFault>();

        // The file name passed here is only a label for the messages, which is why each fault must
        // begin with it.
        var level = GameLevels.Validator().Read("level3.json", text, faults);

        Assert.Null(level);
        Assert.True(faults.Count > 0, what);
        // One matching fault is enough, as a change may break more than one rule.
        Assert.True(faults.Any(f => f.ToString().StartsWith("level3.json", StringComparison.Ordinal) && f.ToString().Contains(expected, StringComparison.Ordinal)),
            what + ": no \"" + expected + "\" in: " + string.Join(" | ", faults));
    }

    /// <summary>
    /// Sets several fields of one object at once, for cases where only the combination matters,
    /// such as a block that reaches the start only when both stretched and turned.
    /// </summary>
    static Action<JsonArray> Pose(int index, params (string Field, float Value)[] fields) => objects =>
    {
        foreach (var (field, value) in fields) objects[index]![field] = value;
    };

    /// <summary>What stops the runner must not stand where it starts; beside it, past its first stretch, or a wall, it may.</summary>
    public static TheoryData<string, string, string?> StartLine => new()
    {
        { "a block whose posZ is missing stands at z 0", Mutated(objects => objects[Block]!.AsObject().Remove("posZ")), "posZ" },
        { "a block just behind the start line, reaching over it", Mutated(Pose(Block, ("posZ", -1f))), "posZ" },
        { "a block in the runner's lane before its first volley", Mutated(Pose(Block, ("posX", 0f), ("posZ", 3f))), "posZ" },
        { "a block far ahead stretched back over the start", Mutated(Pose(Block, ("scaleZ", 360f))), "scaleZ" },
        { "a block far ahead turned and stretched over the start", Mutated(Pose(Block, ("scaleY", 100f), ("rotX", 270f))), "scaleY" },
        { "a block on the start line beside the runner", Mutated(Pose(Block, ("posX", -3f), ("posZ", 0f))), null },
        { "a block in the lane past the first stretch", Mutated(Pose(Block, ("posX", 0f), ("posZ", 4.5f))), null },
        { "a block under the road at the start", Mutated(Pose(Block, ("posZ", 0f), ("posY", -5f))), null },
        { "a wall on the start line, which lets the runner through", Mutated(objects => { objects[Block]!["objectName"] = "Wall"; objects[Block]!["posZ"] = 0f; }), null },
    };

    [Theory]
    [MemberData(nameof(StartLine))]
    public void Nothing_that_stops_the_runner_stands_where_it_starts(string what, string text, string? field)
    {
        // A null field marks a pose that must pass. The others name the field to blame: posZ where
        // the block simply stands too near, but the scale where a block far ahead is stretched
        // back over the start, even if it is turned as well. In the runner's lane z 3 is refused
        // and z 4.5 is accepted.
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Read("level3.json", text, faults, 3);

        if (field == null)
        {
            Assert.True(level != null, what + ": " + string.Join(" | ", faults));
            return;
        }
        Assert.Null(level);
        // Exactly one fault is allowed, so a badly placed block must not be reported again under
        // its other fields.
        var fault = Assert.Single(faults);
        Assert.Equal((Block, field), (fault.ObjectIndex, fault.Field));
        Assert.StartsWith($"level3.json: object {Block} \"", fault.ToString());
        Assert.Contains("where the run starts", fault.Problem);
    }

    /// <summary>
    /// Ties the validator's fixed start box to the player template, so that a change to the
    /// collider, the run speed or the weapon's rate fails here until the box is brought into line.
    /// </summary>
    [Fact]
    public void The_start_is_the_runner_s_body_and_what_it_runs_before_its_first_volley()
    {
        using var host = new TestHost();
        var player = Content.Templates.PlayerTemplate.Build(host.Runtime, new Content.GameAssets(host.Runtime));
        var body = player.GetComponent<Engine.CapsuleCollider>()!;
        var start = LevelValidator.RunnerStart;
        var weapon = Content.Templates.PlayerTemplate.MainWeapon;

        Assert.Equal(body.Radius, start.Max.X, 3);
        Assert.Equal(-body.Radius, start.Min.X, 3);
        // The collider is measured from its centre, so half the height goes down and half up.
        Assert.Equal(body.Center.Y - body.Height / 2f, start.Min.Y, 3);
        Assert.Equal(body.Center.Y + body.Height / 2f, start.Max.Y, 3);
        Assert.Equal(-body.Radius, start.Min.Z, 3);
        // Speed divided by shots per second is the distance run in one firing interval; the radius
        // is added because the front of the body is that far ahead of its centre.
        Assert.Equal(body.Radius + Content.Templates.PlayerTemplate.RunSpeed / weapon.baseShootRate, start.Max.Z, 3);
    }

    /// <summary>
    /// The first road piece lies at x 0, z 0, under the runner, so giving it the key of a finish
    /// line puts that line on the start.
    /// </summary>
    static readonly int FirstRoad = IndexOf("Road");

    /// <summary>
    /// The invariant culture keeps the decimal point; under a culture with a decimal comma, 0.5
    /// would be written as 0,5 and break the JSON. The scales are 1 and the other fields are left
    /// out.
    /// </summary>
    static string Record(string key, float z) =>
        "{\"objectName\":\"" + key + "\",\"posZ\":" + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"scaleX\":1,\"scaleY\":1,\"scaleZ\":1}";

    /// <summary>A finish line of the given pose added to the level.</summary>
    static Action<JsonArray> AddFinish(params (string Field, float Value)[] fields) => objects =>
    {
        // Built inside the action, so that each use gets a node of its own. It starts at z 0 with
        // scale 1, and the given fields override that.
        var line = JsonNode.Parse(Record("EndContainer", 0f))!;
        foreach (var (field, value) in fields) line[field] = value;
        objects.Add(line);
    };

    /// <summary>
    /// The number of objects in the unchanged level, which is the index AddFinish's line gets when
    /// it is appended.
    /// </summary>
    static readonly int Added = ((JsonArray)GameLevels.ShippedTree(Source)["gameObjects"]!).Count;

    /// <summary>A finish line touched at the start ends the run as the level loads; clear of the runner's body, it may stand anywhere.</summary>
    public static TheoryData<string, string, int, string?> FinishLines => new()
    {
        // A fuzzer's find, trimmed: it passed every check, and the run it started never ended.
        { "a finish line on the start line", "{\"gameObjects\":[" + Record("EndContainer", 0f) + "," + Record("GameEnd", 70f) + "]}", 0, "posZ" },
        { "the first road piece made a finish line", Mutated(Set(FirstRoad, "objectName", "EndContainer")), FirstRoad, "posZ" },
        { "a finish line just ahead, its trigger reaching back over the runner", Mutated(AddFinish(("posZ", 0.5f))), Added, "posZ" },
        { "a finish line far ahead stretched back over the start", Mutated(AddFinish(("posZ", 40f), ("scaleZ", 200f))), Added, "scaleZ" },
        { "the level's era finish a little past z 0", Mutated(objects => { objects[Arena]!["objectName"] = "EraFinish"; objects[Arena]!["posZ"] = 0.2f; }), Arena, "posZ" },
        { "a finish line just clear of the runner's body", Mutated(AddFinish(("posZ", 0.76f))), 0, null },
        { "a finish line halfway along the road", Mutated(AddFinish(("posZ", 100f))), 0, null },
        { "a finish line behind the start", Mutated(AddFinish(("posZ", -30f))), 0, null },
    };

    /// <summary>
    /// The runner's body reaches to z 0.45, and the limit of 0.75 leaves 0.3 for the trigger's
    /// reach towards it at scale 1. A line at 0.5 therefore begins at 0.2 and touches the body,
    /// while one at 0.76 begins at 0.46 and clears it. At z 40 with scale 200 the reach is 60, back
    /// to z -20, so the scale is blamed.
    /// </summary>
    [Theory]
    [MemberData(nameof(FinishLines))]
    public void No_finish_line_crosses_the_runner_on_the_start_line(string what, string text, int index, string? field)
    {
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Read("level3.json", text, faults);

        // A null field marks a case that must pass; its index is then not used.
        if (field == null)
        {
            Assert.True(level != null, what + ": " + string.Join(" | ", faults));
            return;
        }
        Assert.Null(level);
        var fault = Assert.Single(faults);
        Assert.Equal((index, field), (fault.ObjectIndex, fault.Field));
        Assert.Contains("its finish line crosses the runner on the start line (x -0.45 to 0.45, z -0.45 to 0.45), so the run would end as the level loads", fault.Problem);
        Assert.EndsWith("place it ahead of z 0.75", fault.Problem);
    }

    /// <summary>
    /// The validator judges finish lines by what the templates declare, so the declared box has to
    /// match the trigger that really ends the run.
    /// </summary>
    [Fact]
    public void Each_key_that_ends_the_run_on_touch_declares_its_trigger_as_its_finish_line()
    {
        using var host = new TestHost();
        var templates = Content.LevelTemplates.Create(host.Runtime, new Content.GameAssets(host.Runtime));
        var finishes = new List<string>();

        foreach (var (key, template) in templates)
        {
            // The tag and the collider are read from a built copy, because they are what counts in
            // play.
            var copy = host.Runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            bool ends = copy.Tag is GameNames.GameEndContainerTag or GameNames.EraFinishTag;
            if (!ends)
            {
                // A declared finish on any other template would have the validator refuse levels
                // that cannot end at the start.
                Assert.True(template.Finish == null, key + " ends nothing but declares a finish line");
                continue;
            }
            var trigger = copy.GetComponent<Engine.BoxCollider>();
            Assert.True(trigger is { IsTrigger: true }, key + " has no trigger box");
            // The size is halved because these bounds are given as a centre and half sizes.
            Assert.Equal(new Engine.Rendering.Bounds(trigger!.Center, trigger.Size / 2f), template.Finish);
            finishes.Add(key);
        }
        // Without these two checks the loop would also pass if no template carried either tag.
        Assert.Contains("EndContainer", finishes);
        Assert.Contains("EraFinish", finishes);
    }

    /// <summary>
    /// The last levels of the eras are 15 and 31, sixteen apart, so 14 and 16 test both neighbours
    /// of a last level.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(0, false)]
    [InlineData(14, false)]
    [InlineData(16, false)]
    [InlineData(15, true)]
    [InlineData(31, true)]
    [InlineData(-1, true)] // a level of no known place: only the level list knows which is an era's last
    public void An_era_finish_ends_only_the_last_level_of_an_era(int number, bool passes)
    {
        // Renaming the arena, rather than adding a finish, keeps the level at exactly one end, so
        // the only rule left to break is the one about its place.
        var text = Mutated(Set(Arena, "objectName", "EraFinish"));
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Read("level" + number + ".json", text, faults, number);

        if (passes)
        {
            Assert.True(level != null, string.Join(" | ", faults));
            return;
        }
        Assert.Null(level);
        var fault = Assert.Single(faults);
        Assert.Equal($"level{number}.json: object {Arena} \"EraFinish\", objectName: an era finish on level {number}, which is not the last of an era (levels 15, 31 ...): the era would rise after this one level",
            fault.ToString());
    }

    /// <summary>
    /// The cases built by Mutated lean on this: if a shipped level had a fault of its own, they
    /// could fail for a reason other than their change.
    /// </summary>
    [Fact]
    public void Every_shipped_level_passes_with_the_game_s_own_templates_and_end_rule()
    {
        var store = new Engine.Storage.ResourceStore(GameLevels.ShippedAssets);

        var faults = GameLevels.Validator().CheckFolder(store, LevelManager.LevelFolder);

        Assert.Empty(faults);
    }

    /// <summary>
    /// Each text is played as level 0 instead of level 3, so the era finish is reported for level
    /// 0. The expected part must appear both in the game's refusal and in the check made before the
    /// start.
    /// </summary>
    public static TheoryData<string, string, string> BrokenInTheGame => new()
    {
        // Each passed the old check: the first crashed the game with a raw JsonException, the second never ended.
        { "an enemy's hit points as text", Mutated(Set(Enemy, "JsonData", "{\"hp\":\"x\"}")), "JsonData.hp" },
        { "no arena", Mutated(objects => objects.RemoveAt(Arena)), "has no end" },
        // These two passed as well: the runner met the block at once and lost every try, and the era rose after one level.
        { "a block whose posZ is missing", Mutated(objects => objects[Block]!.AsObject().Remove("posZ")), $"object {Block} \"Block20\", posZ: at x -1, z 0 it stops the runner where the run starts" },
        { "an era finish on the first level", Mutated(Set(Arena, "objectName", "EraFinish")), $"object {Arena} \"EraFinish\", objectName: an era finish on level 0" },
        // And this one: the finish line at the start ended the run as the level loaded, and the run begun after it never ended.
        { "the first road piece made a finish line", Mutated(Set(FirstRoad, "objectName", "EndContainer")), $"object {FirstRoad} \"EndContainer\", posZ: at x 0, z 0 its finish line crosses the runner" },
    };

    [Theory]
    [MemberData(nameof(BrokenInTheGame))]
    public void The_game_refuses_a_broken_level_with_one_line_before_it_builds_anything(string what, string text, string expected)
    {
        var outcome = GameLevels.Play(text, out var message, out var startFault);

        Assert.True(outcome == GameLevels.Outcome.Refused, what + ": " + outcome + " " + message);
        Assert.Contains("level0.json", message);
        Assert.Contains(expected, message);
        // The refusal is a single line, so a parser's message that spans several lines must not be
        // passed on as it is.
        Assert.DoesNotContain('\n', message);
        // The check the app runs before it starts says the same.
        Assert.NotNull(startFault);
        Assert.Contains(expected, startFault);
    }

    [Fact]
    public void A_level_file_over_the_byte_limit_is_refused_unread()
    {
        var root = Directory.CreateTempSubdirectory("vr-big-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Setting the length makes a file one byte over the limit without writing a megabyte:
        // 1048576 is 1024 times 1024. The block closes the file before Load opens it.
        using (var big = File.Create(Path.Combine(root, "Levels", "level0.json"))) big.SetLength(LevelValidator.MaxBytes + 1);
        var faults = new List<LevelFault>();

        var level = GameLevels.Validator().Load(new Engine.Storage.ResourceStore(root), "Levels/level0", "level0.json", faults);

        Assert.Null(level);
        // The size must be the only fault. Had the contents been parsed, they would have been
        // reported as invalid JSON instead, since the file holds no level text.
        Assert.Equal("level0.json is 1048577 bytes, over the limit of 1048576", Assert.Single(faults).ToString());
    }
}
