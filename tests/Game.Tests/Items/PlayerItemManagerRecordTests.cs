/*
 * Checks the effect records a PlayerItemManager holds: their starting values, how Set and Reset
 * change them and how they look as JSON. The manager sits alone on an object, with no items, so
 * that each value comes from the manager itself or from a direct call. Levels and SetAll cover the
 * same ten effects, one reading the levels and the other writing them. An effect added to the
 * manager has to be added to both, or these tests pass it by.
 */
using System.Text.Json;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.Items;

public class PlayerItemManagerRecordTests
{
    static PlayerItemManager NewManager(TestHost t) => t.Runtime.CreateObject("Player").AddComponent<PlayerItemManager>();

    static int[] Levels(PlayerItemManager m) =>
    [
        m.spreadShotData.lvl, m.multiplyPlayerData.lvl, m.ricochetData.lvl, m.piercingData.lvl, m.criticalData.lvl,
        m.powerBoostData.lvl, m.shootRateBoostData.lvl, m.burstData.lvl, m.doubleShotData.lvl, m.wingmanData.lvl,
    ];

    static void SetAll(PlayerItemManager m, int lvl)
    {
        // Only the spread record gets a second value, which later checks use to see whether it is
        // replaced or cleared.
        m.SetSpreadShotData(new SpreadShotData { lvl = lvl, spreadAngle = 30f });
        m.SetMultiplyPlayerData(new MultiplyPlayerData { lvl = lvl });
        m.SetRicochetData(new RicochetData { lvl = lvl });
        m.SetPiercingData(new PiercingData { lvl = lvl });
        m.SetCriticalData(new CriticalData { lvl = lvl });
        m.SetPowerBoostData(new PowerBoostData { lvl = lvl });
        m.SetShootRateBoostData(new ShootRateBoostData { lvl = lvl });
        m.SetBurstData(new BurstData { lvl = lvl });
        m.SetDoubleShotData(new DoubleShotData { lvl = lvl });
        m.SetWingmanData(new WingmanData { lvl = lvl });
    }

    [Fact]
    public void A_fresh_manager_holds_no_effects_after_frames_run()
    {
        using var t = new TestHost();
        var m = NewManager(t);
        t.Step(3);

        Assert.All(Levels(m), l => Assert.Equal(0, l));
        Assert.Equal(0f, m.spreadShotData.spreadAngle);
        Assert.Equal((0f, 0f, 0f), (m.powerBoostData.powerMultiplier, m.shootRateBoostData.shootRateMultiplier, m.criticalData.critChance));
        // Unlike the other values checked here, the wingman's damage and shoot rate read 1 at
        // level 0.
        Assert.Equal((1, 1f), (m.wingmanData.dmg, m.wingmanData.shootRate));
    }

    [Fact]
    public void A_set_replaces_the_whole_record_and_the_last_writer_wins()
    {
        using var t = new TestHost();
        var m = NewManager(t);
        SetAll(m, 3);
        Assert.All(Levels(m), l => Assert.Equal(3, l));

        m.SetSpreadShotData(new SpreadShotData { lvl = 1 });
        // The angle was 30 from SetAll and is left out of the new record, so it must read 0. A
        // merge of old and new would keep 30.
        Assert.Equal((1, 0f), (m.spreadShotData.lvl, m.spreadShotData.spreadAngle));

        var item = new SpreadShotData { lvl = 2, spreadAngle = 5f };
        m.SetSpreadShotData(item);
        // The change is made to the caller's variable after the set, so the manager must still
        // hold 2 and not 9.
        item.lvl = 9;
        Assert.Equal(2, m.spreadShotData.lvl);
    }

    [Fact]
    public void Resets_clear_the_level_and_only_the_spread_reset_clears_its_angle()
    {
        using var t = new TestHost();
        var m = NewManager(t);
        SetAll(m, 4);

        m.ResetSpreadShotData();
        Assert.Equal((0, 0f), (m.spreadShotData.lvl, m.spreadShotData.spreadAngle));
        // The other effects are still at 4, so a reset touches its own record only.
        Assert.Equal(4, m.burstData.lvl);

        m.ResetMultiplyPlayerData();
        m.ResetRicochetData();
        m.ResetPiercingData();
        m.ResetCriticalData();
        m.ResetPowerBoostData();
        m.ResetShootRateBoostData();
        m.ResetBurstData();
        m.ResetDoubleShotData();
        m.ResetWingmanData();
        Assert.All(Levels(m), l => Assert.Equal(0, l));
        Assert.Equal((1, 1f), (m.wingmanData.dmg, m.wingmanData.shootRate));
    }

    [Fact]
    public void A_record_written_as_json_carries_only_its_fields()
    {
        var text = JsonObjects.ToJson(new SpreadShotData { lvl = 2, spreadAngle = 12.5f });
        // The whole text is compared, so any additional member written out would fail the test.
        Assert.Equal("{\"lvl\":2,\"spreadAngle\":12.5}", text);
        // The wingman's dmg and shootRate can be read from the record but must not appear in the
        // text.
        Assert.Equal("{\"lvl\":1}", JsonObjects.ToJson(new WingmanData { lvl = 1 }));
        // The critChance in this text must not make reading fail, and lvl still comes through as
        // 3.
        var back = JsonSerializer.Deserialize<CriticalData>("{\"lvl\":3,\"critChance\":9}", JsonObjects.Options);
        Assert.Equal(3, back.lvl);
    }
}
