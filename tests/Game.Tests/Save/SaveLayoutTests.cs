/*
 * These tests pin the bytes of the save files, so that a change to the writer that would alter
 * them fails here. What SaveSystem writes is compared with the bytes RecordBytes lays down by
 * hand, decoded with .NET's own NrbfDecoder, and loaded back through SaveSystem. The rest cover
 * missing files, a record naming another library, JSON values, and saving without allocating once
 * a file's name is known. Each test opens its own host and looks directly into its DataDir.
 */
using System.Formats.Nrbf;
using Kestrune;

namespace Game.Tests.Save;

public class SaveLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1250)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void The_player_record_is_the_documented_stream_and_reads_back(int money)
    {
        using var host = new TestHost();
        Assert.True(SaveSystem.SavePlayer(host.Runtime, new GameData(money, 5)));

        var bytes = File.ReadAllBytes(Path.Combine(host.DataDir, "save2.dat"));
        // A round trip alone would pass if writer and reader changed together; comparing with
        // separately built bytes catches that.
        Assert.Equal(RecordBytes.Player(money, 5), bytes);

        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal("Kestrune.GameData", root.TypeName.FullName);
        Assert.Equal(["coins", "currentLevel"], root.MemberNames);
        Assert.Equal(money, root.GetInt32("coins"));
        Assert.Equal(5, root.GetInt32("currentLevel"));

        // For -7 the file holds -7, as checked above, but the load gives 0. The other amounts come
        // back unchanged.
        var loaded = SaveSystem.LoadPlayer(host.Runtime);
        Assert.NotNull(loaded);
        // Written as given; money below nothing reads back as none.
        Assert.Equal((Math.Max(money, 0), 5), (loaded.coins, loaded.currentLevel));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public void An_integer_file_is_the_documented_stream_under_the_bare_name(int value)
    {
        using var host = new TestHost();
        // A file that does not exist reads as 0. The 0 row therefore proves little by loading
        // back, and the byte comparison below carries it.
        Assert.Equal(0, SaveSystem.LoadData(host.Runtime, "rate_1"));

        Assert.True(SaveSystem.SaveData(host.Runtime, value, "rate_1"));

        // The whole listing is compared, so an added extension or a leftover temporary file would
        // fail.
        Assert.Equal(["rate_1"], Directory.GetFiles(host.DataDir).Select(Path.GetFileName));
        var bytes = File.ReadAllBytes(Path.Combine(host.DataDir, "rate_1"));
        Assert.Equal(RecordBytes.Integer(value), bytes);
        // PrimitiveTypeRecord<int> is abstract and the decoder returns a type derived from it, so
        // an exact type match would fail.
        var root = Assert.IsType<PrimitiveTypeRecord<int>>(NrbfDecoder.Decode(new MemoryStream(bytes)), exactMatch: false);
        Assert.Equal(value, root.Value);
        Assert.Equal(value, SaveSystem.LoadData(host.Runtime, "rate_1"));
    }

    [Fact]
    public void Names_that_differ_only_in_their_era_are_separate_files()
    {
        using var host = new TestHost();
        SaveSystem.SaveData(host.Runtime, 3, "rate_1");
        SaveSystem.SaveData(host.Runtime, 8, "rate_2");
        // Saved again after rate_2, so the test shows both that 3 is replaced by 4 and that the
        // other era's 8 is left alone.
        SaveSystem.SaveData(host.Runtime, 4, "rate_1");

        Assert.Equal(4, SaveSystem.LoadData(host.Runtime, "rate_1"));
        Assert.Equal(8, SaveSystem.LoadData(host.Runtime, "rate_2"));
    }

    [Fact]
    public void A_record_from_another_build_of_the_game_loads_whatever_its_library_name()
    {
        using var host = new TestHost();
        // Only the library name differs from what the game writes; the class and member names stay
        // the same.
        File.WriteAllBytes(Path.Combine(host.DataDir, "save2.dat"),
            RecordBytes.Player(640, 12, library: "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));

        var loaded = SaveSystem.LoadPlayer(host.Runtime);

        Assert.NotNull(loaded);
        Assert.Equal((640, 12), (loaded.coins, loaded.currentLevel));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void No_save_at_all_is_a_new_game_without_errors()
    {
        using var host = new TestHost();
        // No record gives null, which callers can tell from a saved record with 0 coins; a missing
        // integer is simply 0.
        Assert.Null(SaveSystem.LoadPlayer(host.Runtime));
        Assert.Equal(0, SaveSystem.LoadData(host.Runtime, "rate_1"));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Json_values_round_trip_beside_the_binary_ones()
    {
        using var host = new TestHost();
        Assert.Null(SaveSystem.LoadDataJson<GameData>(host.Runtime, "progress"));

        // The name is given without an extension, and the file ends up as progress.json.
        SaveSystem.SaveDataJson(host.Runtime, new GameData(30, 2), "progress");

        Assert.True(File.Exists(Path.Combine(host.DataDir, "progress.json")));
        var loaded = SaveSystem.LoadDataJson<GameData>(host.Runtime, "progress");
        Assert.Equal((30, 2), (loaded!.coins, loaded.currentLevel));
    }

    [Fact]
    public void Saving_again_in_play_allocates_nothing_and_replaces_each_file_whole()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        int money = 100;
        // The first save of each file makes its names; a purchase saves both files after that.
        void Purchase()
        {
            // The money changes on each run, so each save has new content to write.
            money += 25;
            Assert.True(SaveSystem.SavePlayer(rt, money, 3));
            Assert.True(SaveSystem.SaveData(rt, money / 25, "rate_1"));
        }
        // One run outside the measurement, so that the cost of first use is not counted: it leaves
        // 125 coins and rate 5.
        Purchase();

        // This runs Purchase again and moves the money on, so the expected bytes below are worked
        // out from its current value and not from a fixed number.
        long allocated = AllocationMeter.Least(Purchase);

        Assert.Equal(0, allocated);
        Assert.Equal(RecordBytes.Player(money, 3), File.ReadAllBytes(Path.Combine(host.DataDir, "save2.dat")));
        Assert.Equal(RecordBytes.Integer(money / 25), File.ReadAllBytes(Path.Combine(host.DataDir, "rate_1")));
        // Two names and no more: replacing a file must leave no temporary file behind.
        Assert.Equal(["rate_1", "save2.dat"], Directory.GetFiles(host.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_file_read_at_a_load_is_saved_the_first_time_without_allocating()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        // The save path itself warm, on a file of its own.
        SaveSystem.LoadData(rt, "warm_0");
        SaveSystem.SaveData(rt, 1, "warm_0");
        int era = 0;
        string name = "";
        // The smallest of three rounds is kept, so a stray allocation in one round does not fail
        // the test, while one that comes with each first save does.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Each round a new era: the upgrade's level is read at the load, first saved at a purchase.
            name = "rate_" + (++era).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The load has to come before the meter starts: it is where this name is first met,
            // and the test allows it to allocate. Only the save that follows must not.
            Assert.Equal(0, SaveSystem.LoadData(rt, name));
            var meter = AllocationMeter.Start();
            SaveSystem.SaveData(rt, 7, name);
            least = Math.Min(least, meter.Bytes);
        }

        Assert.Equal(0, least);
        // After the loop the name is that of the last round, rate_3.
        Assert.Equal(RecordBytes.Integer(7), File.ReadAllBytes(Path.Combine(host.DataDir, name)));
    }
}
