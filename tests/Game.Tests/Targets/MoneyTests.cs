/*
 * Follows money from the road to the player's total: the counter that shows it, the stash and
 * dollars that are collected, and the banking of a level's earnings. The banking tests share a rig
 * in which a press takes the collected sum, an emitter flies 15 coins, and each arrival adds a
 * share until the last one settles the rest and reports completion. The rig records the money at
 * those moments, so tests can check the way there as well as the end. Variables are set before the
 * first step, and changes are followed by steps because counter and coins work frame by frame.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;
using Game.Tests.Runner;

namespace Game.Tests.Targets;

public class ResourceDisplayerTests
{
    /// <summary>
    /// Builds a counter on a canvas with two effects that only write their names into the list, so
    /// a test can read which effect played and how often.
    /// </summary>
    static (ResourceDisplayer counter, IntegerVariable money, UIText text, List<string> effects) Counter(TestHost host, int start)
    {
        var rt = host.Runtime;
        var money = rt.CreateAsset<IntegerVariable>("coin");
        money.Value = start;
        var canvas = rt.CreateObject("Canvas").AddComponent<UICanvas>();
        var text = canvas.GameObject.AddChild("Money").AddComponent<UIText>();
        var effects = new List<string>();
        FeedbackPlayer Effect(string name)
        {
            var player = rt.CreateObject(name).AddComponent<FeedbackPlayer>();
            player.Add(new Recorder(effects, name));
            return player;
        }
        // The references are filled in by the callback and the starting amount is already set, so
        // the first frame shows that amount without playing an effect.
        var counter = canvas.GameObject.AddComponent<ResourceDisplayer>(d =>
        {
            d.resource = money;
            d.text = text;
            d.onResourcePositive = Effect("up");
            d.onResourceNegative = Effect("down");
        });
        host.Step();
        return (counter, money, text, effects);
    }

    [Fact]
    public void Rising_money_shows_the_short_form_and_plays_the_positive_effect_once()
    {
        using var host = new TestHost();
        var (_, money, text, effects) = Counter(host, 950);
        Assert.Equal("950", text.Text);
        money.ApplyChange(50);
        money.ApplyChange(50); // two changes in one frame make one update
        host.Step(3);
        // 950 + 50 + 50 = 1050, which is 1.05 thousand and reads "1.1K" with one decimal.
        Assert.Equal("1.1K", text.Text);
        Assert.Equal(["up"], effects);
        // Takes away exactly what is there, so the counter must reach 0 and play the negative
        // effect.
        money.ApplyChange(-1050);
        host.Step();
        Assert.Equal("0", text.Text);
        Assert.Equal(["up", "down"], effects);
    }

    [Fact]
    public void A_change_undone_within_the_frame_shows_nothing()
    {
        using var host = new TestHost();
        var (counter, money, text, effects) = Counter(host, 400);
        money.ApplyChange(600);
        money.ApplyChange(-600);
        // The counter compares amounts once a frame: 400 + 600 - 600 is 400 again, so there is
        // nothing to show or play.
        host.Step();
        Assert.Empty(effects);
        Assert.Equal("400", text.Text);
        // Adds 1000, from 400 to 1400, and shows that the counter still follows changes after the
        // one that cancelled out.
        counter.AddResource();
        host.Step();
        Assert.Equal(1400, money.Value);
        Assert.Equal("1.4K", text.Text);
    }
}

public class DollarStashTests
{
    [Fact]
    public void Collecting_adds_its_worth_once_hides_it_and_leaves_the_effect_playing()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var collected = rt.CreateAsset<IntegerVariable>("accumulatedCoin");
        collected.Value = 10;
        var worth = rt.CreateAsset<IntegerVariable>("stashValue");
        worth.Value = 25;
        var stash = rt.CreateObject("Stash");
        stash.Transform.Position = new Vector3(1f, 0f, 30f);
        var effect = stash.AddChild("Effect");
        effect.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // The effect starts switched off, so finding it active later proves that collecting turned
        // it on.
        effect.SetActive(false);
        var component = stash.AddComponent<DollarStash>(s =>
        {
            s.accumulatedCoins = collected;
            s.coinIncrease = worth;
            s.ps = effect;
        });
        host.Step();

        component.Collect();
        // The second call in the same frame must do nothing: 10 + 25 = 35, where a second payment
        // would give 60.
        component.Collect();
        host.Step();
        Assert.Equal(35, collected.Value);
        Assert.False(stash.ActiveSelf);
        Assert.True(effect.ActiveInHierarchy);
        // Hiding the stash would hide its children too, so the effect has to leave its parent to
        // go on playing. It keeps its place in the world, the stash's position plus its own offset
        // of 0.5 upwards.
        Assert.Null(effect.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0.5f, 30f), effect.Transform.Position);
    }
}

public class CollectibleDollarTests
{
    /// <summary>
    /// A bare dollar without the shipped visuals. The body is added first because the collectible
    /// needs a reference to it for the burst.
    /// </summary>
    static ObjectTemplate DollarTemplate() => new("Dollar", root =>
    {
        root.Tag = "Dollar";
        var rb = root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.1f, 0.3f));
        root.AddComponent<CollectibleDollar>(d => d.rb = rb);
    });

    [Fact]
    public void Every_spawn_bursts_upwards_and_tumbles_and_a_return_stops_it()
    {
        using var host = new TestHost(seed: 7);
        var rt = host.Runtime;
        var template = DollarTemplate();
        // Later rounds spawn the same dollars again, so the burst must come with every spawn and
        // not just when an object is first built.
        for (int round = 0; round < 3; round++)
        {
            var spawned = new List<SceneObject>();
            for (int i = 0; i < 20; i++) spawned.Add(rt.Pool.Spawn(template, new Vector3(0f, 1f, i), Quaternion.Identity));
            foreach (var d in spawned)
            {
                var rb = d.GetComponent<Rigidbody>()!;
                // Read before any step, since gravity would soon turn a slow dollar downwards.
                Assert.True(rb.Velocity.Y >= 0f, "a dollar started downwards");
                // The burst speed is at most 10; the rest is room for float rounding.
                Assert.True(rb.Velocity.Length() <= 10.001f);
            }
            // Direction and spin are random, so a single dollar may hardly rise or turn. It is
            // enough that one of the twenty clearly does.
            Assert.Contains(spawned, d => d.GetComponent<Rigidbody>()!.Velocity.Y > 1f);
            Assert.Contains(spawned, d => d.GetComponent<Rigidbody>()!.AngularVelocity.Length() > 0.1f);
            host.Step(3);
            foreach (var d in spawned) rt.Pool.Despawn(d);
            Assert.Equal(20, rt.Pool.CountWaiting(template));
            // Returned dollars are kept and brought to rest, so the next burst does not add to an
            // old speed.
            foreach (var d in spawned)
            {
                Assert.False(d.IsDestroyed);
                Assert.Equal(Vector3.Zero, d.GetComponent<Rigidbody>()!.Velocity);
            }
        }
    }

    [Fact]
    public void Dollars_the_runner_picks_up_go_back_to_the_pool()
    {
        using var host = new TestHost(seed: 2);
        var runner = new DispatchRig(host);
        // The templates use the runner's own assets, so the dollars pay into the total that is
        // read below.
        var templates = TargetFixtures.Templates(host, assets: runner.Assets);
        // Burst out right against the runner, the way an enemy close ahead drops them.
        for (int i = 0; i < 3; i++)
            host.Runtime.Pool.Spawn(templates.Dollar, new Vector3(0f, 0.5f + 0.4f * i, 0f), Quaternion.Identity);
        host.Step(10);
        Assert.Equal(3, host.Runtime.Pool.CountWaiting(templates.Dollar));
        Assert.Equal(3, runner.Assets.AccumulatedCoin.Value); // 1 each, by contact
        var again = host.Runtime.Pool.Spawn(templates.Dollar, new Vector3(0f, 1f, 20f), Quaternion.Identity);
        Assert.Equal(2, host.Runtime.Pool.CountWaiting(templates.Dollar)); // the same dollars are used again
        Assert.True(again.GetComponent<Rigidbody>()!.Velocity.Y >= 0f);
    }
}

/// <summary>The win panel's banking: an emitter flying 15 coins to the counter.</summary>
sealed class BankRig
{
    /// <summary>
    /// Collected is what the level earned and Money is the player's total; banking moves the first
    /// into the second.
    /// </summary>
    public readonly IntegerVariable Collected, Money;
    public readonly UIParticleEmitter Emitter;
    public readonly ParticleCoinHelper Bank;
    /// <summary>
    /// One entry per landed coin, taken after that coin's share was added.
    /// </summary>
    public readonly List<int> MoneyAtEachArrival = new();
    /// <summary>
    /// The money and the number of coins still flying at each completion, which shows whether it
    /// came too early or twice.
    /// </summary>
    public readonly List<(int money, int inFlight)> Completions = new();

    public BankRig(TestHost host, int money, int collected)
    {
        var rt = host.Runtime;
        Collected = rt.CreateAsset<IntegerVariable>("accumulatedCoin");
        Collected.Value = collected;
        Money = rt.CreateAsset<IntegerVariable>("coin");
        Money.Value = money;
        var canvas = rt.CreateObject("Canvas").AddComponent<UICanvas>();
        var counter = canvas.GameObject.AddChild("Counter").AddComponent<UIRect>();
        counter.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(200f, 80f));
        var button = canvas.GameObject.AddChild("Advance").AddComponent<UIRect>();
        button.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(300f, 100f));
        // Sending out for 0.3 s and flying for 0.5 s make about 48 frames at 60 a second, so the
        // tests' 90 steps see the last coin land.
        Emitter = button.GameObject.AddComponent<UIParticleEmitter>(e =>
        {
            e.Target = counter;
            e.ParticleCount = 15;
            e.Duration = 0.5f;
            e.EmitDuration = 0.3f;
        });
        Bank = button.GameObject.AddComponent<ParticleCoinHelper>(b =>
        {
            b.coinParticles = Emitter;
            b.accumulatedCoin = Collected;
            b.coins = Money;
        });
        // Bound before the recorder below, so that the bank has added the coin's share by the time
        // the money is noted. Swapped, each entry would lag one coin behind.
        Emitter.OnParticleArrived.Bind(Bank.OnEachParticleFinish);
        Emitter.OnParticleArrived.Bind(() => MoneyAtEachArrival.Add(Money.Value));
        Emitter.OnLastParticleArrived.Bind(Bank.OnLastParticleFinish);
        Bank.onFinalCoinCollected.Bind(() => Completions.Add((Money.Value, Emitter.ParticlesInFlight)));
        host.Step();
    }
}

public class BankingTests
{
    /// <summary>
    /// The share is the collected sum divided by 15 in whole numbers. For 310 that is 20: fourteen
    /// coins bring 280 and the last one 30. For 7 it is 0, and for nothing collected the coins
    /// still fly and the level still completes.
    /// </summary>
    [Theory]
    [InlineData(1000, 300, 20)]
    [InlineData(1000, 310, 20)] // the remainder comes with the last coin
    [InlineData(50, 7, 0)]      // less than a coin's share: the last coin brings it all
    [InlineData(0, 0, 0)]
    public void Each_coin_adds_its_share_and_the_last_one_settles_the_old_money_plus_the_collected_once(int money, int collected, int share)
    {
        using var host = new TestHost();
        var rig = new BankRig(host, money, collected);
        rig.Bank.OnAdvanceButtonClicked();
        // The press empties the collected sum at once, so from here on the bank itself holds what
        // is owed.
        Assert.Equal(0, rig.Collected.Value);
        Assert.Equal(money, rig.Money.Value); // nothing is granted before the coins arrive
        Assert.Equal(share, rig.Bank.MoneyPerParticle);

        host.Step(90);
        Assert.Equal(15, rig.MoneyAtEachArrival.Count);
        // Only the first fourteen follow the plain share; the last coin also settles the
        // remainder, which the final total checks.
        for (int i = 0; i < 14; i++)
            Assert.Equal(money + share * (i + 1), rig.MoneyAtEachArrival[i]);
        Assert.Equal(money + collected, rig.Money.Value);
        // The level is complete only after the last coin, with the money already final.
        Assert.Equal([(money + collected, 0)], rig.Completions);
        Assert.True(host.Log.Contains("Setting value to 0"));
    }

    /// <summary>
    /// Coins add to the money as it is when they land, not to a total worked out at the press. With
    /// 1000, 300 and -200 the end is 1100; with 60, 7 and -60 the money drops to 0 and the last
    /// coin makes it 7.
    /// </summary>
    [Theory]
    [InlineData(1000, 300, -200, 0)]  // an upgrade bought before the first coin lands
    [InlineData(1000, 300, -200, 7)]  // ... or with half the coins in
    [InlineData(1000, 310, 75, 14)]   // money given meanwhile, with the remainder still to come
    [InlineData(60, 7, -60, 3)]       // everything spent while less than a share is owed
    public void Money_changed_while_the_coins_fly_is_kept_and_the_level_still_pays_exactly_what_it_earned(
        int money, int collected, int change, int coinsBeforeTheChange)
    {
        using var host = new TestHost();
        var rig = new BankRig(host, money, collected);
        rig.Bank.OnAdvanceButtonClicked();
        // Stops at the wanted number of coins or after 200 frames. The check below also fails if
        // two coins land in one frame and the count jumps past it.
        for (int f = 0; f < 200 && rig.MoneyAtEachArrival.Count < coinsBeforeTheChange; f++) host.Step();
        Assert.Equal(coinsBeforeTheChange, rig.MoneyAtEachArrival.Count);

        rig.Money.ApplyChange(change);
        host.Step(90);

        Assert.Equal(money + collected + change, rig.Money.Value);
        Assert.Equal([(money + collected + change, 0)], rig.Completions);
    }

    /// <summary>
    /// In the first case the share is 20, so the fifth coin reaches the limit and the others must
    /// leave it there. In the second the money is at the limit from the start.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 300)]
    [InlineData(int.MaxValue, 1500)]
    public void Banking_a_fortune_stops_at_the_largest_amount_instead_of_wrapping(int money, int collected)
    {
        using var host = new TestHost();
        var rig = new BankRig(host, money, collected);
        rig.Bank.OnAdvanceButtonClicked();
        host.Step(90);
        // A wrapped sum would turn negative, so no arrival may show less than the starting money,
        // not just the last.
        Assert.All(rig.MoneyAtEachArrival, m => Assert.True(m >= money, $"the money wrapped to {m}"));
        Assert.Equal(int.MaxValue, rig.Money.Value);
        Assert.Single(rig.Completions);
    }

    [Fact]
    public void A_second_press_neither_banks_nor_completes_the_level_again()
    {
        using var host = new TestHost();
        var rig = new BankRig(host, 1000, 300);
        rig.Bank.OnAdvanceButtonClicked();
        // The second press comes while coins are in the air and the third after the level has
        // completed; neither may start another payment.
        host.Step(10);
        rig.Collected.Value = 50; // money picked up meanwhile must not be banked by a stray press
        rig.Bank.OnAdvanceButtonClicked();
        host.Step(90);
        rig.Bank.OnAdvanceButtonClicked();
        host.Step(90);
        Assert.Equal(1300, rig.Money.Value);
        Assert.Equal(50, rig.Collected.Value);
        Assert.Single(rig.Completions);
        Assert.Equal(15, rig.MoneyAtEachArrival.Count);
    }

    [Fact]
    public void Shown_again_for_the_next_level_the_panel_banks_that_level()
    {
        using var host = new TestHost();
        var rig = new BankRig(host, 0, 150);
        rig.Bank.OnAdvanceButtonClicked();
        host.Step(90);
        // Switching the panel off and on readies it for another press, which a second press alone
        // does not do. The two levels add up to 150 + 30 = 180.
        rig.Bank.GameObject.SetActive(false);
        rig.Collected.Value = 30;
        rig.Bank.GameObject.SetActive(true);
        rig.Bank.OnAdvanceButtonClicked();
        host.Step(90);
        Assert.Equal(180, rig.Money.Value);
        Assert.Equal(2, rig.Completions.Count);
    }

    [Fact]
    public void Arrivals_without_a_press_grant_nothing()
    {
        using var host = new TestHost();
        var rig = new BankRig(host, 500, 100);
        // Starts the coins without the bank, so they arrive while nothing is owed: no money moves
        // and no completion is reported.
        rig.Emitter.Play();
        host.Step(90);
        Assert.Equal(500, rig.Money.Value);
        Assert.Equal(100, rig.Collected.Value);
        Assert.Empty(rig.Completions);
    }
}
