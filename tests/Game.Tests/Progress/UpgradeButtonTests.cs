/*
 * Checks the upgrade card: what it shows, when it sells, and what a purchase writes to disk. Build
 * makes the card with its variables and event, and steps one frame so the stored level is loaded
 * and the texts are filled. A click changes the money, the level and the save at once, while the
 * texts and the button's state follow on the next frame, so tests step before reading those.
 * Levels are stored under the upgrade's id and the era, as in fire_rate_0. A test that needs an
 * earlier save must write it before calling Build.
 */
using Engine;
using Engine.UI;
using Kestrune;

namespace Game.Tests.Progress;

public class UpgradeButtonTests
{
    /// <summary>An upgrade card on a canvas: its texts, its button, and the assets it sells through.</summary>
    sealed class Card
    {
        public IncrementalVariable Upgrade = null!;
        public IntegerVariable Coin = null!, Era = null!, Level = null!;
        public GameEvent Changed = null!;
        public Incremental Button = null!;
        public UIText Price = null!, Name = null!, LevelText = null!;
        public UIButton UiButton = null!;
        /// <summary>
        /// Counts how often Changed was raised, through the listener that Build binds.
        /// </summary>
        public int Raised;
    }

    /// <summary>
    /// Builds a card for an upgrade not yet bought, unless the host's data folder already holds a
    /// level for the era. By default the prices are 100 and 150, then 50 more for each further
    /// level.
    /// </summary>
    static Card Build(TestHost host, int money, int[]? prices = null, int era = 0)
    {
        var rt = host.Runtime;
        var card = new Card
        {
            Upgrade = rt.CreateAsset<IncrementalVariable>("Upgrade"),
            Coin = rt.CreateAsset<IntegerVariable>("Coin"),
            Era = rt.CreateAsset<IntegerVariable>("Era"),
            Level = rt.CreateAsset<IntegerVariable>("Level"),
            Changed = rt.CreateAsset<GameEvent>("IncrementalChanged"),
        };
        card.Upgrade.incrementalInfo = new IncrementalInfo
        {
            id = "fire_rate",
            displayName = "Fire rate",
            prices = prices ?? [100, 150],
            effects = [0f, 20f],
            fixedPriceChange = 50,
            fixedEffectChange = 20f,
        };
        card.Coin.Value = money;
        card.Era.Value = era;
        // No card text shows this value; it returns as currentLevel in the player record that a
        // purchase saves.
        card.Level.Value = 4;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        UIText Text(string name) => canvas.AddChild(name).AddComponent<UIText>();
        card.Price = Text("Price");
        card.Name = Text("Name");
        card.LevelText = Text("Level");
        var buttonObject = canvas.AddChild("Card");
        buttonObject.AddComponent<UIImage>();
        card.UiButton = buttonObject.AddComponent<UIButton>();
        // Bound before the Incremental component exists, so an announcement made during start-up
        // would be counted too.
        var listener = canvas.AddComponent<GameEventListener>(l => l.gameEvent = card.Changed);
        listener.response.Bind(() => card.Raised++);
        card.Button = buttonObject.AddComponent<Incremental>(i =>
        {
            i.incrementalVariable = card.Upgrade;
            i.coin = card.Coin;
            i.incrementalChanged = card.Changed;
            i.priceText = card.Price;
            i.statNameText = card.Name;
            i.levelText = card.LevelText;
            i._button = card.UiButton;
            i.eraLevel = card.Era;
            i.level = card.Level;
        });
        // Lets the card load its level and fill its texts, so callers can read them straight away.
        host.Step();
        return card;
    }

    /// <summary>
    /// A save name is also a file name in the data folder, so a missing file shows that nothing was
    /// written under it.
    /// </summary>
    static bool Saved(TestHost host, string name) => File.Exists(Path.Combine(host.DataDir, name));

    [Fact]
    public void A_fresh_install_shows_level_1_the_name_and_the_first_price_behind_the_coin()
    {
        using var host = new TestHost();
        var card = Build(host, money: 0);
        // The card shows the stored level plus one, so an upgrade never bought reads as 1.
        Assert.Equal("1", card.LevelText.Text);
        Assert.Equal("Fire rate", card.Name.Text);
        Assert.Equal("<sprite=1>100", card.Price.Text);
        Assert.False(card.UiButton.Interactable);
        Assert.Equal(0, card.Raised);
    }

    [Fact]
    public void Purchases_in_play_allocate_nothing_and_show_each_next_level_and_price()
    {
        using var host = new TestHost();
        var card = Build(host, money: 1_000_000);
        // The game's log keeps no lines in memory as the test's does.
        host.Runtime.Log.RemoveSink(host.Log);
        // Past the table the price grows by the fixed step: 150, then 200, 250, ...
        void Buy()
        {
            card.Button.OnClicked();
            host.Step();
        }
        // One purchase goes unmeasured first, so that one-time allocations of the first run are
        // not counted.
        Buy();

        // Buy runs three times in here, which with the first purchase makes the level 4 and the
        // next price 300. A different number of runs would change the totals expected below.
        long allocated = AllocationMeter.Least(Buy);

        Assert.Equal(0, allocated);
        Assert.Equal(4, card.Upgrade.incrementalInfo.lvl);
        Assert.Equal("5", card.LevelText.Text);
        Assert.Equal("<sprite=1>300", card.Price.Text);
        Assert.Equal(4, SaveSystem.LoadData(host.Runtime, "fire_rate_0"));
        Assert.Equal(1_000_000 - 100 - 150 - 200 - 250, card.Coin.Value);
    }

    [Fact]
    public void A_stored_level_below_zero_reads_as_not_bought()
    {
        using var host = new TestHost();
        // Written before Build, as the card reads its stored level while it starts.
        SaveSystem.SaveData(host.Runtime, -3, "fire_rate_0");
        var card = Build(host, money: 0);
        Assert.Equal(0, card.Upgrade.GetLevel());
        Assert.Equal("1", card.LevelText.Text);
        Assert.Equal("<sprite=1>100", card.Price.Text);
    }

    [Fact]
    public void The_highest_level_a_save_keeps_is_not_sold_further()
    {
        using var host = new TestHost();
        // One below the limit: the first click must still sell, and the second must neither take
        // money nor raise the level.
        SaveSystem.SaveData(host.Runtime, IncrementalVariable.MaxLevel - 1, "fire_rate_0");
        var card = Build(host, money: int.MaxValue);
        card.Button.OnClicked();
        host.Step();
        Assert.Equal(IncrementalVariable.MaxLevel, SaveSystem.LoadData(host.Runtime, "fire_rate_0"));
        // Noted after the last allowed purchase, so the check does not depend on what that level
        // cost.
        int left = card.Coin.Value;

        card.Button.OnClicked();
        host.Step();

        Assert.False(card.UiButton.Interactable);
        Assert.Equal((left, IncrementalVariable.MaxLevel), (card.Coin.Value, card.Upgrade.GetLevel()));
    }

    [Fact]
    public void Money_equal_to_the_price_buys_to_zero_and_the_next_refresh_disables_the_button()
    {
        using var host = new TestHost();
        var card = Build(host, money: 100);
        // Money equal to the price is enough; the comparison includes the equal case.
        Assert.True(card.UiButton.Interactable);

        card.Button.OnClicked();
        // Read before any frame step: the money, the level and the event belong to the click
        // itself.
        Assert.Equal(0, card.Coin.Value);
        Assert.Equal(1, card.Upgrade.GetLevel());
        Assert.Equal(1, card.Raised);
        host.Step();
        Assert.False(card.UiButton.Interactable);
        Assert.Equal("2", card.LevelText.Text);
        Assert.Equal("<sprite=1>150", card.Price.Text);
        Assert.Equal(1, SaveSystem.LoadData(host.Runtime, "fire_rate_0"));
    }

    [Fact]
    public void Money_short_of_the_price_does_nothing_and_saves_nothing()
    {
        using var host = new TestHost();
        var card = Build(host, money: 99);
        // Calls the handler directly, past the disabled button, so the refusal has to come from
        // the handler's own price check.
        card.Button.OnClicked();
        host.Step();
        Assert.Equal(99, card.Coin.Value);
        Assert.Equal(0, card.Upgrade.GetLevel());
        Assert.Equal(0, card.Raised);
        Assert.False(Saved(host, "fire_rate_0"));
        Assert.False(Saved(host, "save2.dat"));
    }

    [Fact]
    public void A_press_on_the_card_buys_through_the_pointer()
    {
        using var host = new TestHost();
        var card = Build(host, money: 120);
        // Build leaves the button's own click event unbound, since the other tests call OnClicked
        // themselves.
        card.UiButton.OnClick.Bind(card.Button.OnClicked);
        var at = card.UiButton.GetComponent<UIRect>()!.ScreenCenter;
        host.Host.Script.Tap(at);
        host.Step(3);
        Assert.Equal(20, card.Coin.Value);
        Assert.Equal(1, card.Upgrade.GetLevel());
    }

    [Fact]
    public void Every_era_keeps_its_own_levels()
    {
        using var host = new TestHost();
        var card = Build(host, money: 1000);
        // Two clicks in one frame: the second must already pay the second price and reach level 2,
        // without waiting for a refresh.
        card.Button.OnClicked();
        card.Button.OnClicked();
        host.Step();
        Assert.Equal("3", card.LevelText.Text);

        // Era 1 has nothing stored, so its level is 0. Looking at it must not create a file, as
        // checked below.
        card.Era.Value = 1;
        host.Step();
        Assert.Equal("1", card.LevelText.Text);
        Assert.Equal(0, card.Upgrade.GetLevel());

        card.Era.Value = 0;
        host.Step();
        Assert.Equal("3", card.LevelText.Text);
        Assert.True(Saved(host, "fire_rate_0"));
        Assert.False(Saved(host, "fire_rate_1"));
        // Each change of the loaded level is announced, so readers of the level follow it.
        Assert.Equal(4, card.Raised);
    }

    [Fact]
    public void After_a_purchase_and_a_relaunch_the_level_and_the_reduced_money_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("vr-upgrade-").FullName;
        try
        {
            // The block disposes the first host before the second opens the same folder, so only
            // what is on disk carries over.
            using (var host = new TestHost(dataDir: dir))
            {
                var card = Build(host, money: 130);
                card.Button.OnClicked();
                // Quit at once: no level is completed, so only the purchase saved the money.
            }
            using (var host = new TestHost(dataDir: dir))
            {
                var record = SaveSystem.LoadPlayer(host.Runtime);
                Assert.NotNull(record);
                Assert.Equal(30, record.coins);
                Assert.Equal(4, record.currentLevel);
                // The coins are handed over from the record by hand, while the upgrade level is
                // loaded by the card itself.
                var card = Build(host, money: record.coins);
                Assert.Equal(1, card.Upgrade.GetLevel());
                Assert.Equal("2", card.LevelText.Text);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
