/*
 * Random edits are made to valid save files, and each result is read the way the game would read
 * it. CsCheck draws a file kind and a few changes, Apply makes them on a copy of the original
 * bytes, and ReadsSafely puts the result in a fresh folder, opens it with the matching reader and
 * checks that the bytes are still there. Run repeats this and counts the outcomes. Stored fixtures
 * go through the same ReadsSafely, so they are held to the same rule.
 */
using System.Text;
using CsCheck;
using Engine;
using Engine.Diagnostics;
using Engine.Storage;
using Kestrune;
using Xunit.Abstractions;

namespace Game.Tests.Save;

/// <summary>
/// Random mutations of real saves, integer files and preferences, read as the game reads them at
/// start. Whatever the bytes, the reader answers (a record, or "unreadable") and never throws; what
/// it cannot read is kept aside byte for byte, never lost. The CI run takes a few seconds;
/// "Category=Fuzz" runs the long one. Inputs that ever broke a reader live in FuzzFixtures.
/// </summary>
public class SaveReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mutants casts 0 to 2 to this type, so a new member is drawn only once that range is widened.
    /// </summary>
    public enum File3 { Player, Integer, Preferences }

    /// <summary>One change: what kind, where, and a value from the tables.</summary>
    public readonly record struct Change(int Kind, int Position, int Value);

    static readonly byte[] Bytes = [0, 1, 2, 4, 5, 8, 11, 12, 0x7f, 0x80, 0xfe, 0xff, (byte)'{', (byte)'"', (byte)'-', (byte)'9'];
    static readonly int[] Ints = [int.MinValue, -1, 0, 1, 0x7f, 0x80, int.MaxValue, 0x3fffffff, -0x80];

    /// <summary>
    /// The bounds are inclusive: kinds 0 to 6 match the cases in Apply, and a mutant gets one to
    /// five changes. Positions and values are drawn without knowing the file's length and are never
    /// negative, so Apply can bring them into range with a remainder.
    /// </summary>
    static readonly Gen<(File3 File, Change[] Changes)> Mutants = Gen.Select(
        Gen.Int[0, 2].Select(i => (File3)i),
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, 1 << 16], Gen.Int[0, 1 << 16], (k, p, v) => new Change(k, p, v)).Array[1, 5],
        (file, changes) => (file, changes));

    /// <summary>
    /// The two binary files come from the real writer, so the mutants follow the format if it
    /// changes. The preferences are written out here, with the two keys ReadsSafely looks for.
    /// </summary>
    static byte[] Original(File3 file) => file switch
    {
        File3.Player => Written(rt => SaveSystem.SavePlayer(rt, new GameData(12345, 7)), "save2.dat"),
        File3.Integer => Written(rt => SaveSystem.SaveData(rt, 42, "fire_rate_0"), "fire_rate_0"),
        _ => Encoding.UTF8.GetBytes("{\"Ints\":{\"HighScore\":17},\"Strings\":{\"REPEATING_LEVELS\":\"3,1,2\"}}"),
    };

    /// <summary>
    /// Built once and only copied from, so one mutant's changes never carry over to the next.
    /// </summary>
    static readonly Dictionary<File3, byte[]> Originals = new()
    {
        [File3.Player] = Original(File3.Player), [File3.Integer] = Original(File3.Integer), [File3.Preferences] = Original(File3.Preferences),
    };

    static byte[] Written(Func<Runtime, bool> save, string name)
    {
        var dir = Directory.CreateTempSubdirectory("vr-save-fuzz-").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
            Assert.True(save(runtime));
            // The file is read while the runtime is still open, so the save must have reached the
            // disk by the time it returned.
            return File.ReadAllBytes(Path.Combine(dir, name));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static byte[] Apply(File3 file, Change[] changes)
    {
        var bytes = new List<byte>(Originals[file]);
        foreach (var c in changes)
        {
            // Worked out anew for each change, since earlier ones may have altered the length:
            // position 65 in 30 bytes becomes 5. An empty list uses 0, where an insert is still
            // valid.
            int at = bytes.Count == 0 ? 0 : c.Position % bytes.Count;
            switch (c.Kind)
            {
                // The guards here and below turn a change into nothing when there is no byte to
                // work on, which happens after a cut at position 0.
                case 0 when bytes.Count > 0: bytes[at] = Bytes[c.Value % Bytes.Length]; break;
                // Flips a single bit, so the byte always ends up different, while kind 0 may put
                // back the value already there.
                case 1 when bytes.Count > 0: bytes[at] ^= (byte)(1 << (c.Value % 8)); break;
                case 2: bytes.Insert(at, Bytes[c.Value % Bytes.Length]); break;
                case 3 when bytes.Count > 0: bytes.RemoveAt(at); break;
                // Cuts the file off from this position to its end, like a write that stopped
                // partway.
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                case 5 when bytes.Count >= 4:
                    var v = BitConverter.GetBytes(Ints[c.Value % Ints.Length]);
                    // Moved back so that four bytes fit: in a list of 10, position 8 becomes 6.
                    at = Math.Min(at, bytes.Count - 4);
                    for (int i = 0; i < 4; i++) bytes[at + i] = v[i];
                    break;
                // A 7-bit length prefix that runs on: the shape that once read as a negative string length.
                case 6: bytes.InsertRange(at, [0xff, 0xff, 0xff, 0xff, (byte)(c.Value % 16)]); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Reads <paramref name="bytes"/> as the game does; true when it read a value.</summary>
    public static bool ReadsSafely(File3 file, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("vr-save-fuzz-").FullName;
        try
        {
            // The name decides which file the reader opens, so it must match the one asked for
            // below.
            string name = file switch { File3.Player => "save2.dat", File3.Integer => "fire_rate_0", _ => "prefs.json" };
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            var log = new Log();
            bool read;
            if (file == File3.Preferences)
            {
                var prefs = new PreferenceStore(path, log);
                // Preferences count as read when either known key survived, since a change may
                // damage one and leave the other.
                read = prefs.HasKey("HighScore") || prefs.HasKey("REPEATING_LEVELS");
            }
            else
            {
                using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false });
                // LoadData gives 0 for a file it cannot read as well as for a saved 0, so a 0
                // counts as read only when the bytes are exactly those of a saved zero. This
                // affects the count, not whether the test passes.
                read = file == File3.Player
                    ? SaveSystem.LoadPlayer(runtime) != null
                    : SaveSystem.LoadData(runtime, "fire_rate_0") != 0 || SameBytesAsZero(bytes);
            }
            // Nothing is lost: the bytes are still in the folder, in place or kept aside.
            Assert.Contains(Directory.GetFiles(dir), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
            return read;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The file name is not part of an integer file's bytes, so any name serves here.
    /// </summary>
    static readonly byte[] Zero = Written(rt => SaveSystem.SaveData(rt, 0, "z"), "z");
    static bool SameBytesAsZero(byte[] bytes) => bytes.AsSpan().SequenceEqual(Zero);

    void Run(long iterations)
    {
        int read = 0, unreadable = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // One thread, because the lambda adds to two plain local counters. The print function
        // lists the file and its changes, so a failing mutant can be rebuilt through Apply.
        Mutants.Sample(m =>
        {
            if (ReadsSafely(m.File, Apply(m.File, m.Changes))) read++;
            else unreadable++;
        }, iter: iterations, threads: 1, print: m => m.File + " " + string.Join(" ", m.Changes));
        output.WriteLine($"{read + unreadable} mutated files read ({read} read as values, {unreadable} unreadable and kept), in {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public void Mutated_saves_integers_and_preferences_read_without_throwing_and_lose_nothing() => Run(1500);

    /// <summary>
    /// The trait lets a run be filtered to this test, which does the same work as the short one
    /// with 100,000 mutants in place of 1,500.
    /// </summary>
    [LongFact]
    [Trait("Category", "Fuzz")]
    public void Mutated_saves_long_run() => Run(100_000);

    /// <summary>
    /// Each file in the folder beside the test build becomes a case of its own, so adding an input
    /// there needs no change in code. Sorting keeps the cases in a steady order.
    /// </summary>
    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Save", "FuzzFixtures")).Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Files_that_once_broke_a_reader_read_safely(string fixture)
    {
        // The start of the file name picks the reader: "player", then "int", and any other name is
        // read as preferences.
        var file = fixture.StartsWith("player", StringComparison.Ordinal) ? File3.Player
            : fixture.StartsWith("int", StringComparison.Ordinal) ? File3.Integer : File3.Preferences;
        // The result is ignored on purpose: a fixture may read as a value or as unreadable, as
        // long as nothing throws and its bytes are kept.
        ReadsSafely(file, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Save", "FuzzFixtures", fixture)));
    }
}
