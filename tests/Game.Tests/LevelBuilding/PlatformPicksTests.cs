/*
 * Checks the strongest one-item-per-platform choice that PlatformPicks finds against a brute-force
 * search over the same platforms. Scene builds a real player weapon and the item lists, Walk feeds
 * the lists to PlatformPicks, and EveryPick recurses through each combination to give the truth to
 * compare with. A second test counts calls to Affect through the static Offered.Asked, which has
 * to be reset between building the platforms and walking them.
 */
using Content;
using Content.Templates;
using Engine;

namespace Game.Tests.LevelBuilding;

/// <summary>The level's reservation: the strongest one-item-per-platform pick, found in time linear in the platforms.</summary>
public class PlatformPicksTests
{
    /// <summary>An item whose effect raises the records it was made with, and counts how often it was asked to.</summary>
    public sealed class Offered : Item
    {
        /// <summary>
        /// What this item contributes; Platforms sets it while the component is being added.
        /// </summary>
        public ShotRecords gives;
        public static int Asked { get; set; }

        public override void Affect(ref ShotRecords shots)
        {
            // The counter is static, so it sums over all the items of a walk and not per item.
            Asked++;
            shots = ShotRecords.Strongest(shots, gives);
        }

        public override void Clear(ref ShotRecords shots) { }

        public override void IncreaseLvl() { }
    }

    /// <summary>
    /// Each level defaults to zero, so a call names only the records its item raises.
    /// </summary>
    static ShotRecords Gives(int doubleShot = 0, int spread = 0, int burst = 0, int rateBoost = 0, int ricochet = 0,
        int piercing = 0, int clones = 0, bool secondWeapon = false) => new()
        {
            doubleShotData = new() { lvl = doubleShot },
            spreadShotData = new() { lvl = spread },
            burstData = new() { lvl = burst },
            shootRateBoostData = new() { lvl = rateBoost },
            ricochetData = new() { lvl = ricochet },
            piercingData = new() { lvl = piercing },
            multiplyPlayerData = new() { lvl = clones },
            secondWeapon = secondWeapon,
        };

    // Five kinds of platform, as the item table has one per place: each offers a few items of its set levels.
    static readonly ShotRecords[][] Kinds =
    [
        [Gives(spread: 2), Gives(ricochet: 2), Gives(spread: 3)],
        [Gives(doubleShot: 1), Gives(piercing: 3), Gives(doubleShot: 2)],
        [Gives(clones: 2), Gives(rateBoost: 2), Gives(clones: 3)],
        [Gives(secondWeapon: true)],
        [Gives(rateBoost: 1), Gives(burst: 2), Gives(burst: 3)],
    ];

    /// <summary>
    /// Owns the host that the weapon and the items live in, so a test has to keep the scene
    /// undisposed until its last question to the weapon.
    /// </summary>
    sealed class Scene : IDisposable
    {
        readonly TestHost _host = new();

        public Scene() => Weapon = PlayerTemplate.Build(_host.Runtime, new GameAssets(_host.Runtime)).GetComponentInChildren<Weapon>()!;

        public Weapon Weapon { get; }

        /// <summary><paramref name="count"/> platforms, their kinds in turn starting at <paramref name="firstKind"/>.</summary>
        public List<List<Item>> Platforms(int count, int firstKind = 0)
        {
            var platforms = new List<List<Item>>();
            for (int p = 0; p < count; p++)
            {
                var items = new List<Item>();
                // The index wraps around the table: 2 platforms from kind 3 are kinds 3 and 4, and
                // 7 from kind 4 are 4, 0, 1, 2, 3, 4, 0.
                foreach (var gives in Kinds[(firstKind + p) % Kinds.Length])
                    items.Add(_host.Runtime.CreateObject("Offered").AddComponent<Offered>(i => i.gives = gives));
                platforms.Add(items);
            }
            return platforms;
        }

        public void Dispose() => _host.Dispose();
    }

    static PlatformPicks Walk(List<List<Item>> platforms)
    {
        // A fresh PlatformPicks for each walk, so nothing kept from an earlier list can leak into
        // the count or the answer.
        var picks = new PlatformPicks();
        foreach (var items in platforms) picks.AddPlatform(items);
        return picks;
    }

    /// <summary>Every one-item-per-platform pick, tried one by one.</summary>
    static void EveryPick(List<List<Item>> platforms, int platform, ShotRecords sofar, List<ShotRecords> picks)
    {
        // One item has been taken from each platform, so the records are a finished pick. The case
        // of 7 platforms from kind 4 ends here 729 times: six platforms of three items and one of
        // a single item.
        if (platform == platforms.Count)
        {
            picks.Add(sofar);
            return;
        }
        foreach (var item in platforms[platform])
        {
            // The ref call gets its own variable, so that sofar is not reassigned before the next
            // item of this platform is tried.
            var with = sofar;
            item.Foresee(ref with);
            EveryPick(platforms, platform + 1, with, picks);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 0)]
    [InlineData(7, 4)]
    public void The_strongest_pick_is_a_real_pick_and_none_puts_more_shots_out(int platforms, int firstKind)
    {
        using var scene = new Scene();
        var offered = scene.Platforms(platforms, firstKind);
        var all = new List<ShotRecords>();
        EveryPick(offered, 0, new ShotRecords(), all);

        var strongest = Walk(offered).Strongest(scene.Weapon);

        // Being in the list rules out a mix that no single choice of items gives. The count of
        // shots is then compared, not the records, because different picks may tie for the most.
        Assert.Contains(strongest, all);
        long most = all.Max(p => scene.Weapon.AllShotsOut(p));
        Assert.Equal(most, scene.Weapon.AllShotsOut(strongest));
    }

    [Fact]
    public void The_picks_are_walked_in_steps_linear_in_the_platforms()
    {
        using var scene = new Scene();
        // Returns how many times Affect ran during one walk. The reset comes after the platforms
        // are built, so that only the walk is counted.
        int AskedFor(int platforms)
        {
            var offered = scene.Platforms(platforms);
            Offered.Asked = 0;
            var picks = Walk(offered);
            Assert.True(picks.Kept <= 16, picks.Kept + " picks kept for " + platforms + " platforms");
            return Offered.Asked;
        }

        // Both counts are whole rounds of the five kinds, 2 and 8, so the mix of items is the same
        // and the work may grow fourfold at most. With 16 picks kept and 3 items to a platform, 10
        // platforms may ask 480 times.
        int ten = AskedFor(10);
        int forty = AskedFor(40);

        // Every pick tried would be 3 to the power of 4 for each 5 platforms: 6 561 items asked for 10.
        Assert.True(ten <= 10 * 3 * 16, ten + " items asked for 10 platforms");
        Assert.True(forty <= 4 * ten, forty + " items asked for 40 platforms, " + ten + " for 10");
    }
}
