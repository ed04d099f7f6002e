using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Kestrune;
using Xunit.Abstractions;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// Random mutations of the shipped levels against the validator. Whatever it is given, it answers
/// with faults and never throws; whatever it passes, the game builds and the autopilot finishes.
/// The CI run is bounded to a few seconds; "Category=Fuzz" runs the long one. Inputs that ever
/// broke the game are kept in FuzzFixtures and replayed every run: a run that finds one writes it
/// there itself (in the checkout, to be committed with the mend, and beside the tests).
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
        // As the game plays it: level 0 of the list.
        var level = GameLevels.Validator().Read("level0.json", text, faults, 0);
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
        var failed = new FirstFailure(FixtureFolders());
        failed.Keep(() => Mutants.Sample(m => failed.Watch(Apply(m.Level, m.Changes), text => { if (Passes(text)) passed++; else refused++; }),
            iter: validatorIterations, seed: seed, threads: 1, print: m => "level " + m.Level + " " + string.Join(" ", m.Changes)));
        // Playing is slow: a few mutants, mostly ones that pass, so the "passes therefore finishes" side is exercised.
        var passing = Gen.Select(Gen.Int[0, 11], OneMutation.Array[1, 2], (level, changes) => (Level: level, Changes: changes)).Where(m => Passes(Apply(m.Level, m.Changes)));
        failed.Keep(() => passing.Sample(m => failed.Watch(Apply(m.Level, m.Changes), text => { PlaysAsJudged(text); played++; }),
            iter: playedSamples, seed: seed, threads: 1, print: m => "level " + m.Level + " " + string.Join(" ", m.Changes)));
        output.WriteLine($"{passed + refused} mutants judged ({passed} passed, {refused} refused), {played} passing ones played to the end, in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// The first level text a run found failing, written into FuzzFixtures as the run fails, so it is
    /// replayed from then on. The first, not the one the search narrows down to: that is the text
    /// that surely fails, and each narrowing try of a level that plays to the end costs seconds.
    /// </summary>
    public sealed class FirstFailure(IReadOnlyList<string> folders)
    {
        string? _text;

        public void Watch(string text, Action<string> check)
        {
            try
            {
                check(text);
            }
            catch (Exception) when (_text == null)
            {
                _text = text;
                throw;
            }
        }

        public void Keep(Action run)
        {
            try
            {
                run();
            }
            catch (Exception e) when (_text != null)
            {
                var kept = KeepAsFixture(_text, folders);
                throw new InvalidOperationException("a mutated level failed; the first one found is kept as " + string.Join(" and ", kept)
                                                    + " and replayed by every run from now on: " + e.Message, e);
            }
        }
    }

    const string FixtureFolder = "FuzzFixtures";

    /// <summary>Where fixtures are kept: in the checkout when the tests run from one, and beside the tests.</summary>
    static List<string> FixtureFolders()
    {
        var folders = new List<string> { Path.Combine(AppContext.BaseDirectory, "LevelBuilding", FixtureFolder) };
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VolleyRoad.sln")))
            {
                folders.Insert(0, Path.Combine(d.FullName, "tests", "Game.Tests", "LevelBuilding", FixtureFolder));
                break;
            }
        return folders;
    }

    /// <summary>Writes <paramref name="text"/> into each of <paramref name="folders"/> as a fixture named by its content.</summary>
    static List<string> KeepAsFixture(string text, IReadOnlyList<string> folders)
    {
        var name = "found-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12] + ".json";
        var kept = new List<string>();
        foreach (var folder in folders)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            kept.Add(path);
        }
        return kept;
    }

    [Fact]
    public void Random_mutations_are_judged_without_throwing_and_what_passes_is_played_to_its_end()
    {
        Run(validatorIterations: 3000, playedSamples: 8, seed: null);
    }

    [Fact]
    public void A_run_that_finds_a_failing_level_keeps_the_first_one_found_as_a_fixture()
    {
        var folders = new[] { Directory.CreateTempSubdirectory("vr-fixtures-").FullName, Directory.CreateTempSubdirectory("vr-fixtures-").FullName };
        try
        {
            var failed = new FirstFailure(folders);
            string? first = null;

            var e = Assert.Throws<InvalidOperationException>(() => failed.Keep(() =>
                Gen.Int[0, 1000].Sample(n => failed.Watch("{\"n\":" + n + "}", text =>
                {
                    if (n < 500) return;
                    first ??= text;
                    throw new InvalidOperationException("too big");
                }), iter: 200, threads: 1)));

            Assert.NotNull(first);
            foreach (var folder in folders)
            {
                var kept = Assert.Single(Directory.GetFiles(folder));
                Assert.Equal(first, File.ReadAllText(kept));
                Assert.Contains(kept, e.Message);
                Assert.Matches("^found-[0-9a-f]{12}\\.json$", Path.GetFileName(kept));
            }
        }
        finally
        {
            foreach (var folder in folders) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_level_still_playing_says_how_far_its_runs_got()
    {
        var outcome = GameLevels.Play(GameLevels.ShippedText(1), out var message, maxFrames: 400);

        Assert.Equal(GameLevels.Outcome.StillPlaying, outcome);
        Assert.Matches("^after 400 frames, 1 run of level 0 started; the runner got at most to z [0-9.]+ \\(x [-0-9.]+\\) of the end's z [0-9.]+$", message);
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
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LevelBuilding", FixtureFolder), "*.json").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Levels_that_once_broke_the_game_are_refused_or_finished(string fixture)
    {
        PlaysAsJudged(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LevelBuilding", FixtureFolder, fixture)));
    }
}
