using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Xunit.Abstractions;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// Random mutations of the shipped levels against the validator. Whatever it is given, it answers
/// with faults and never throws; whatever it passes, the game builds and the autopilot finishes.
/// The CI run is bounded to a few seconds; "Category=Fuzz" runs the long one. Inputs that ever
/// broke the game are kept in FuzzFixtures and replayed every run.
/// </summary>
public class LevelFuzzTests(ITestOutputHelper output)
{
    /// <summary>One change to a level: what kind, which object, which value from the tables, where in the text.</summary>
    public readonly record struct Mutation(int Kind, int Object, int Choice, int Position);

    static readonly string[] NumberFields = ["posX", "posY", "posZ", "rotX", "rotY", "rotZ", "scaleX", "scaleY", "scaleZ", "integerData", "floatData1", "floatData2", "floatData3"];
    static readonly string[] Numbers = ["0", "-0", "1e-30", "1e30", "3.4e38", "-3.4e38", "1e39", "-1e39", "2147483648", "-1", "1e6", "1e7", "0.0004", "360", "-99999"];
    static readonly string[] Names = ["", " ", "Ghost", "GameEnd", "Enemy", "Road", "Block5", "Wall", "ComboGate", "DollarStash", "EndContainer", "EraFinish", "Enemy (2)", "GameEnd (1)"];
    static readonly string[] Records = ["", "{}", "null", "[1]", "{\"hp\":\"x\"}", "{\"hp\":1e39}", "{\"hp\":-1}", "{\"hp\":1e30}", "{\"hp\":5,\"resourceIndex\":99999999999}",
        "{", "{\"hp\":null}", "\"hp\"", "{\"hp\":true}", "{\"hp\":0}", "{\"hp\":1e6}", "{\"hp\":[30]}", "{\"hp\":30,\"hp\":\"y\"}"];
    static readonly string[] Odd = ["null", "\"x\"", "[]", "{}", "true", "\"1\""];
    const string Noise = "{}[],:\"0-e.\\ n";
    const int Kinds = 9;

    static readonly Gen<Mutation> OneMutation = Gen.Select(Gen.Int[0, Kinds - 1], Gen.Int[0, 200], Gen.Int[0, 1000], Gen.Int[0, 1 << 20],
        (k, o, c, p) => new Mutation(k, o, c, p));

    /// <summary>A shipped level and one to four changes to it.</summary>
    static readonly Gen<(int Level, Mutation[] Changes)> Mutants =
        Gen.Select(Gen.Int[0, 11], OneMutation.Array[1, 4], (level, changes) => (level, changes));

    public static string Apply(int level, Mutation[] changes)
    {
        var tree = GameLevels.ShippedTree(level);
        var objects = (JsonArray)tree["gameObjects"]!;
        var raw = new List<Mutation>();
        foreach (var m in changes)
        {
            if (objects.Count == 0 && m.Kind is not (6 or 7)) continue;
            int i = objects.Count == 0 ? 0 : m.Object % objects.Count;
            var o = objects.Count == 0 ? null : objects[i] as JsonObject;
            switch (m.Kind)
            {
                case 0 when o != null: o[NumberFields[m.Choice % NumberFields.Length]] = JsonNode.Parse(Numbers[m.Position % Numbers.Length]); break;
                case 1: objects.RemoveAt(i); break;
                case 2: objects.Insert(i, objects[i]?.DeepClone()); break;
                case 3 when o != null: o["objectName"] = Names[m.Choice % Names.Length]; break;
                case 4 when o != null: o["JsonData"] = Records[m.Choice % Records.Length]; break;
                case 5 when o != null: o.Remove(NumberFields[m.Choice % NumberFields.Length]); break;
                case 8 when o != null: o[m.Choice % 2 == 0 ? NumberFields[m.Position % NumberFields.Length] : "JsonData"] = JsonNode.Parse(Odd[m.Choice % Odd.Length]); break;
                case 6 or 7: raw.Add(m); break;
            }
        }
        var text = new StringBuilder(tree.ToJsonString());
        foreach (var m in raw)
        {
            int at = m.Position % (text.Length + 1);
            if (m.Kind == 6 && at < text.Length) text.Remove(at, 1);
            else text.Insert(at, Noise[m.Choice % Noise.Length]);
        }
        return text.ToString();
    }

    /// <summary>The validator's answer; it must never throw, and every fault names the file.</summary>
    static bool Passes(string text)
    {
        var faults = new List<LevelFault>();
        var level = GameLevels.Validator().Read("level0.json", text, faults);
        Assert.True((level == null) == (faults.Count > 0), "a level was both refused and passed: " + string.Join(" | ", faults));
        foreach (var f in faults) Assert.StartsWith("level0.json", f.ToString());
        return level != null;
    }

    /// <summary>
    /// A level the game's start check passes (the validator, then the settings of keys with no check
    /// loaded as the game will) must build and finish; one it refuses, the level manager refuses too.
    /// </summary>
    static void PlaysAsJudged(string text)
    {
        bool passes = Passes(text);
        var outcome = GameLevels.Play(text, out var message, out var startFault);
        Assert.True(passes || startFault != null, "refused by the validator but passed by the start check");
        if (startFault == null) Assert.True(outcome == GameLevels.Outcome.Finished, "passed by the start check but " + outcome + ": " + message);
        else Assert.True(outcome == GameLevels.Outcome.Refused, "refused at start (" + startFault + ") but the game said " + outcome);
    }

    void Run(long validatorIterations, int playedSamples, string? seed)
    {
        int passed = 0, refused = 0, played = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Mutants.Sample(m => { if (Passes(Apply(m.Level, m.Changes))) passed++; else refused++; }, iter: validatorIterations, seed: seed, threads: 1,
            print: m => "level " + m.Level + " " + string.Join(" ", m.Changes));
        // Playing is slow: a few mutants, mostly ones that pass, so the "passes therefore finishes" side is exercised.
        var passing = Gen.Select(Gen.Int[0, 11], OneMutation.Array[1, 2], (level, changes) => (Level: level, Changes: changes)).Where(m => Passes(Apply(m.Level, m.Changes)));
        passing.Sample(m => { PlaysAsJudged(Apply(m.Level, m.Changes)); played++; }, iter: playedSamples, seed: seed, threads: 1,
            print: m => "level " + m.Level + " " + string.Join(" ", m.Changes));
        output.WriteLine($"{passed + refused} mutants judged ({passed} passed, {refused} refused), {played} passing ones played to the end, in {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public void Random_mutations_are_judged_without_throwing_and_what_passes_is_played_to_its_end()
    {
        Run(validatorIterations: 3000, playedSamples: 8, seed: null);
    }

    [LongFact]
    [Trait("Category", "Fuzz")]
    public void Random_mutations_long_run()
    {
        Run(validatorIterations: 200_000, playedSamples: 300, seed: null);
    }

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LevelBuilding", "FuzzFixtures"), "*.json").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Levels_that_once_broke_the_game_are_refused_or_finished(string fixture)
    {
        PlaysAsJudged(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LevelBuilding", "FuzzFixtures", fixture)));
    }
}
