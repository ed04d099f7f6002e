using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Save;

public class SaveRecoveryTests
{
    static string PathIn(TestHost host, string name) => Path.Combine(host.DataDir, name);

    static string[] KeptAside(TestHost host, string name) =>
        Directory.GetFiles(host.DataDir, name + ".unreadable*");

    static byte[] NegativeMemberNameLength(byte[] good)
    {
        // The first member name, "coins", is preceded by its length 5.
        int at = IndexOf(good, "coins"u8.ToArray()) - 1;
        return [.. good[..at], 0xF0, 0xFF, 0xFF, 0xFF, 0x0F, .. good[(at + 1)..]];
    }

    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new ArgumentException("not found");
    }

    public static TheoryData<string, byte[]> BadPlayerFiles()
    {
        var good = RecordBytes.Player(1250, 3);
        var garbage = new byte[96];
        new Random(7).NextBytes(garbage);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", garbage },
            { "header only", good[..17] },
            { "cut in the class name", good[..90] },
            { "cut before the message end", good[..^1] },
            { "another class", RecordBytes.Player(1250, 3, className: "Kestrune.Other") },
            { "a renamed member", RecordBytes.Player(1250, 3, levelMember: "level") },
            { "a float member", RecordBytes.Player(1250, 3, levelType: 11) },
            { "an integer file", RecordBytes.Integer(1250) },
            { "far too long", new byte[200_000] },
            // A name length whose 7-bit groups add up to a negative number.
            { "a negative name length", [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. good[23..]] },
            { "a negative member name length", NegativeMemberNameLength(good) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPlayerFiles))]
    public void An_unreadable_player_file_is_kept_aside_and_the_game_starts_new(string why, byte[] contents)
    {
        using var host = new TestHost();
        var path = PathIn(host, "save2.dat");
        File.WriteAllBytes(path, contents);
        SaveSystem.SaveData(host.Runtime, 6, "rate_0");

        Assert.Null(SaveSystem.LoadPlayer(host.Runtime));

        var error = Assert.Single(host.Log.Texts(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.False(File.Exists(path), why);
        var kept = Assert.Single(KeptAside(host, "save2.dat"));
        Assert.Equal(contents, File.ReadAllBytes(kept));
        Assert.Equal(6, SaveSystem.LoadData(host.Runtime, "rate_0"));

        // Still playable: the next win saves and reads back.
        Assert.True(SaveSystem.SavePlayer(host.Runtime, new GameData(10, 1)));
        Assert.Equal(1, SaveSystem.LoadPlayer(host.Runtime)!.currentLevel);
    }

    [Fact]
    public void No_cut_of_a_record_is_taken_for_a_record()
    {
        using var host = new TestHost();
        var good = RecordBytes.Player(1250, 3);
        for (int length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(PathIn(host, "save2.dat"), good[..length]);
            Assert.Null(SaveSystem.LoadPlayer(host.Runtime));
            foreach (var kept in KeptAside(host, "save2.dat")) File.Delete(kept);
        }
        Assert.Equal(good.Length, host.Log.Texts(LogLevel.Error).Count());
    }

    public static TheoryData<string, byte[]> BadIntegerFiles()
    {
        var good = RecordBytes.Integer(9);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut", good[..^3] },
            { "unsigned", RecordBytes.Integer(9, "System.UInt32") },
            { "a player record", RecordBytes.Player(9, 9) },
            { "text", "9"u8.ToArray() },
            { "a bare primitive record", [.. good[..17], 8, 8, 9, 0, 0, 0, 11] },
        };
    }

    [Theory]
    [MemberData(nameof(BadIntegerFiles))]
    public void An_integer_file_without_an_integer_reads_as_zero_and_is_kept(string why, byte[] contents)
    {
        using var host = new TestHost();
        var path = PathIn(host, "rate_2");
        File.WriteAllBytes(path, contents);

        Assert.Equal(0, SaveSystem.LoadData(host.Runtime, "rate_2"));

        Assert.Contains(path, Assert.Single(host.Log.Texts(LogLevel.Error)));
        Assert.False(File.Exists(path), why);
        Assert.Equal(contents, File.ReadAllBytes(Assert.Single(KeptAside(host, "rate_2"))));
        Assert.True(SaveSystem.SaveData(host.Runtime, 2, "rate_2"));
        Assert.Equal(2, SaveSystem.LoadData(host.Runtime, "rate_2"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_temporary_file_left_by_a_killed_save_is_ignored(bool targetIntact)
    {
        using var host = new TestHost();
        var before = RecordBytes.Player(300, 4);
        File.WriteAllBytes(PathIn(host, "save2.dat"), targetIntact ? before : before[..40]);
        File.WriteAllBytes(PathIn(host, $".save2.dat.{Environment.ProcessId}.0123456789abcdef.tmp"), RecordBytes.Player(999, 9)[..50]);

        var loaded = SaveSystem.LoadPlayer(host.Runtime);

        if (targetIntact) Assert.Equal((300, 4), (loaded!.coins, loaded.currentLevel));
        else Assert.Null(loaded);
        Assert.Equal(targetIntact ? 0 : 1, host.Log.Texts(LogLevel.Error).Count());
        Assert.True(SaveSystem.SavePlayer(host.Runtime, new GameData(310, 5)));
        Assert.Equal(5, SaveSystem.LoadPlayer(host.Runtime)!.currentLevel);
    }

    [Fact]
    public void A_save_replaces_the_file_instead_of_writing_into_it()
    {
        using var host = new TestHost();
        SaveSystem.SavePlayer(host.Runtime, new GameData(100, 2));
        var old = File.ReadAllBytes(PathIn(host, "save2.dat"));

        // A reader that had the old file open still sees all of it: nothing was truncated under it.
        using var reader = new FileStream(PathIn(host, "save2.dat"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Assert.True(SaveSystem.SavePlayer(host.Runtime, new GameData(150, 3)));
        var seen = new byte[old.Length + 8];
        int read = reader.ReadAtLeast(seen, seen.Length, throwOnEndOfStream: false);

        Assert.Equal(old, seen[..read]);
        Assert.Equal(RecordBytes.Player(150, 3), File.ReadAllBytes(PathIn(host, "save2.dat")));
        Assert.Equal(["save2.dat"], Directory.GetFiles(host.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_write_is_an_error_and_not_a_crash()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(PathIn(host, "save2.dat"));
        Directory.CreateDirectory(PathIn(host, "rate_0"));

        Assert.False(SaveSystem.SavePlayer(host.Runtime, new GameData(5, 1)));
        Assert.False(SaveSystem.SaveData(host.Runtime, 3, "rate_0"));
        Assert.False(SaveSystem.SaveData(host.Runtime, 3, "../outside"));

        var errors = host.Log.Texts(LogLevel.Error).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains("save2.dat", errors[0]);
        Assert.Contains("rate_0", errors[1]);
        Assert.Contains("outside", errors[2]);
        Assert.False(File.Exists(Path.Combine(host.DataDir, "..", "outside")));
        Assert.Equal(["save2.dat", "rate_0"], Directory.GetFileSystemEntries(host.DataDir).Select(Path.GetFileName).Order().Reverse());
    }
}

public class SaveReaderMutationTests
{
    /// <summary>Mutations of good records: a few bytes changed, set to extremes, cut, doubled or dropped.</summary>
    static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 6:
                    // A length prefix whose 7-bit groups reach the sign bit.
                    for (int k = at; k < Math.Min(bytes.Count, at + 4); k++) bytes[k] = 0xFF;
                    if (at + 4 < bytes.Count) bytes[at + 4] = (byte)random.Next(0x08, 0x10);
                    break;
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x80; break;
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                case 4: bytes.RemoveAt(at); break;
                default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(8, bytes.Count - at))); break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void No_mutation_of_a_record_makes_the_readers_throw()
    {
        using var host = new TestHost();
        byte[][] goods = [RecordBytes.Player(1250, 3), RecordBytes.Integer(9), RecordBytes.Player(int.MaxValue, int.MaxValue)];
        var random = new Random(20261224);
        int read = 0, refused = 0;
        for (int i = 0; i < 6000; i++)
        {
            bool integer = i % goods.Length == 1;
            var name = integer ? "rate_0" : "save2.dat";
            var bytes = Mutate(goods[i % goods.Length], random);
            File.WriteAllBytes(Path.Combine(host.DataDir, name), bytes);
            int errorsBefore = host.Log.Texts(LogLevel.Error).Count();
            try
            {
                bool ok = integer ? SaveSystem.LoadData(host.Runtime, "rate_0") != 0 : SaveSystem.LoadPlayer(host.Runtime) != null;
                bool reported = host.Log.Texts(LogLevel.Error).Count() > errorsBefore;
                // Either it reads, or it is reported and kept aside (an integer file may hold a real 0).
                Assert.True(ok || reported || integer, $"mutation {i} ({Convert.ToHexString(bytes)}) was neither read nor reported");
                if (reported) refused++;
                else read++;
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} ({Convert.ToHexString(bytes)}) threw {e.GetType().Name}: {e.Message}");
            }
            foreach (var kept in Directory.GetFiles(host.DataDir, name + ".unreadable*")) File.Delete(kept);
        }
        Assert.True(refused > 4000 && read > 0, $"{read} read, {refused} refused");
    }
}
