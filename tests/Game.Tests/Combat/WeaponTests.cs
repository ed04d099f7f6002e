/*
 * Checks when a weapon fires and what it throws, on a headless host stepped frame by frame.
 * WeaponRig builds a player with its item manager and a weapon in its hand, all reading variables
 * that a test can change. Tests set item levels and lens totals, step the host, then read the
 * projectiles in flight, the shoot rate or the log. Volleys are recognised by their log line, so
 * the log's wording is part of what these tests rely on. The host runs 60 frames a second, which
 * turns intervals into frame counts.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using static Game.Tests.Combat.CombatFixtures;

namespace Game.Tests.Combat;

/// <summary>A runner-less weapon on the headless host: its variables, item records and projectile.</summary>
sealed class WeaponRig
{
    /// <summary>
    /// True from the start, so a rig fires without further setup; tests that need a silent weapon
    /// clear it before stepping.
    /// </summary>
    public readonly BooleanVariable started = new() { Value = true };
    /// <summary>
    /// An effect of 0 leaves the fire rate at its base; the interval test swaps in an effect of its
    /// own.
    /// </summary>
    public readonly IncrementalVariable upgrade = new()
    {
        incrementalInfo = new IncrementalInfo { prices = [10], effects = [0f], fixedEffectChange = 10f },
    };
    /// <summary>
    /// Lens totals are in points. At a base rate of 2, 100 rate points give 3 volleys a second, and
    /// 10 range points give one more unit of range.
    /// </summary>
    public readonly FloatVariable rateLens = new();
    public readonly FloatVariable rangeLens = new();
    /// <summary>
    /// The main and secondary weapons throw the same template, so projectiles from both turn up in
    /// Flying.
    /// </summary>
    public readonly ObjectTemplate shot = Projectile();
    public readonly PlayerItemManager items;
    public readonly Weapon weapon;
    readonly TestHost _t;

    /// <summary>A second weapon on <paramref name="holder"/>, wired to this rig's runner and lenses.</summary>
    public SecondaryWeapon Secondary(SceneObject holder, float rate, Animator? animator = null) =>
        holder.AddComponent<SecondaryWeapon>(w =>
        {
            // Range and damage match the main weapon's; only the rate is the caller's. The upgrade
            // and lenses are shared, so a change to them reaches both weapons.
            w.weaponData = new WeaponData { baseShootRate = rate, baseShootRange = 30f, baseDamage = 1f };
            w.playerItemManager = items;
            w.isGameStarted = started;
            w.rateVariable = upgrade;
            w.extraRateFromLens = rateLens;
            w.extraRangeFromLens = rangeLens;
            w.throwable = shot;
            if (animator != null) w.animator = animator;
        });

    /// <summary>
    /// Steps no frame itself, so a test can still set items, lenses and the start flag before the
    /// weapon's first frame.
    /// </summary>
    public WeaponRig(TestHost t, float baseRate = 2f, Vector3? position = null, bool wireLenses = true)
    {
        _t = t;
        var player = t.Runtime.CreateObject("Player");
        items = player.AddComponent<PlayerItemManager>();
        var hand = player.AddChild("Hand");
        // The default hand position is where the "1 2" at the head of the expected volleys comes
        // from: x 1 and z 2, at height 1.
        hand.Transform.Position = position ?? new Vector3(1f, 1f, 2f);
        weapon = hand.AddComponent<Weapon>(w =>
        {
            w.weaponData = new WeaponData { baseShootRate = baseRate, baseShootRange = 30f, baseDamage = 1f };
            w.playerItemManager = items;
            w.isGameStarted = started;
            w.rateVariable = upgrade;
            // Left unwired, the weapon has to find the lens totals by itself, which one test
            // checks.
            if (wireLenses)
            {
                w.extraRateFromLens = rateLens;
                w.extraRangeFromLens = rangeLens;
            }
            w.throwable = shot;
        });
    }

    /// <summary>Projectiles out of the pool now, in the order they were spawned.</summary>
    public List<Throwable> Flying()
    {
        var list = new List<Throwable>();
        _t.Runtime.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Frames (counted from now) on which a volley was logged, over <paramref name="frames"/> frames.</summary>
    public List<int> VolleyFrames(int frames)
    {
        // Compares the volley count before and after each step, so two volleys on one frame give a
        // single entry. The first step counts as frame 1: an interval of 0.5 s gives 30, 60, 90.
        var result = new List<int>();
        int start = _t.Runtime.Time.FrameCount;
        for (int i = 0; i < frames; i++)
        {
            int before = Volleys;
            _t.Step();
            if (Volleys > before) result.Add(_t.Runtime.Time.FrameCount - start);
        }
        return result;
    }

    /// <summary>
    /// Counts over the whole log since the host was made, whichever weapon wrote the line. The main
    /// weapon and a secondary are therefore added together.
    /// </summary>
    public int Volleys => _t.Log.Texts().Count(l => l.StartsWith("doubleShot: ", StringComparison.Ordinal));

    /// <summary>
    /// Stops on the very frame of the volley, so the projectiles are still where they were spawned;
    /// 600 caps the wait.
    /// </summary>
    public void StepToFirstVolley() => _t.Host.RunUntil(() => Volleys > 0, 600);
}

public class WeaponTests
{
    /// <summary>
    /// Degrees round the vertical axis: 0 looks along +Z and positive turns towards +X. Rounding
    /// keeps float noise out of the compared strings.
    /// </summary>
    static float Heading(Throwable shot)
    {
        var f = shot.Transform.Forward;
        return MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 3);
    }

    /// <summary>
    /// Double shot level n gives n + 1 columns 0.5 apart in x, burst level n gives n + 1 rows 1
    /// apart in z, and spread level n gives n + 1 headings from -2. Levels 1, 2, 1 make 2 × 3 × 2 =
    /// 12 projectiles, with rows changing fastest, then headings, then columns. The heading step is
    /// 4 divided by the spread level in whole numbers: 4 / 3 is 1, so level 3 ends at 1, and 4 / 5
    /// is 0, so level 5 throws all six at -2.
    /// </summary>
    public static TheoryData<int, int, int, string, string> Volleys => new()
    {
        // double shot, spread, burst levels; projectiles as "x z heading"; the volley's log lines
        { 0, 0, 0, "1 2 0", "doubleShot: 1|spreadShot: 0|spreadAngle: 4" },
        { 1, 2, 1,
            "1 2 -2|1 1 -2|1 2 0|1 1 0|1 2 2|1 1 2|1.5 2 -2|1.5 1 -2|1.5 2 0|1.5 1 0|1.5 2 2|1.5 1 2",
            "doubleShot: 2|spreadShot: 2|spreadAngle: 4|angle: -2|angle: 0|angle: 2|angle: -2|angle: 0|angle: 2" },
        { 0, 1, 0, "1 2 -2|1 2 2", "doubleShot: 1|spreadShot: 1|spreadAngle: 4|angle: -2|angle: 2" },
        { 0, 3, 0, "1 2 -2|1 2 -1|1 2 0|1 2 1", "doubleShot: 1|spreadShot: 3|spreadAngle: 4|angle: -2|angle: -1|angle: 0|angle: 1" },
        { 0, 4, 0, "1 2 -2|1 2 -1|1 2 0|1 2 1|1 2 2",
            "doubleShot: 1|spreadShot: 4|spreadAngle: 4|angle: -2|angle: -1|angle: 0|angle: 1|angle: 2" },
        { 0, 5, 0, "1 2 -2|1 2 -2|1 2 -2|1 2 -2|1 2 -2|1 2 -2",
            "doubleShot: 1|spreadShot: 5|spreadAngle: 4|angle: -2|angle: -2|angle: -2|angle: -2|angle: -2|angle: -2" },
        { 2, 0, 2, "1 2 0|1 1 0|1 0 0|1.5 2 0|1.5 1 0|1.5 0 0|2 2 0|2 1 0|2 0 0", "doubleShot: 3|spreadShot: 0|spreadAngle: 4" },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_takes_its_rows_headings_and_bursts_from_the_item_levels(int doubleShot, int spread, int burst,
        string expectedShots, string expectedLines)
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        rig.items.SetDoubleShotData(new DoubleShotData { lvl = doubleShot });
        // The 30 does not show in the volley: the expected log lines say spreadAngle 4 at every
        // level.
        rig.items.SetSpreadShotData(new SpreadShotData { lvl = spread, spreadAngle = 30f });
        rig.items.SetBurstData(new BurstData { lvl = burst });

        rig.StepToFirstVolley();

        var shots = rig.Flying();
        string Describe(Throwable s) =>
            $"{s.Transform.Position.X:0.###} {s.Transform.Position.Z:0.###} {Heading(s):0.###}";
        Assert.Equal(expectedShots, string.Join("|", shots.Select(Describe)));
        Assert.All(shots, s => Assert.Equal(1f, s.Transform.Position.Y));
        // Each one is thrown along its own heading at the throw speed.
        Assert.All(shots, s => Assert.True(Vector3.Distance(s.rb!.Velocity, s.Transform.Forward * 20f) < 1e-3f));
        // Drops whatever was logged before the volley. Everything after it is compared, so the log
        // must be read before a second volley adds to it.
        var volleyLines = t.Log.Texts().SkipWhile(l => !l.StartsWith("doubleShot: ")).ToArray();
        Assert.Equal(expectedLines, string.Join("|", volleyLines));
    }

    [Fact]
    public void Each_projectile_is_thrown_with_the_weapons_range_damage_and_item_counts()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        rig.rangeLens.Value = 20f; // 20 lens points: 2 more units
        // Ricochet, pierce and critical get three different levels below, so values swapped on
        // their way to the projectile would be caught.
        rig.items.SetPowerBoostData(new PowerBoostData { lvl = 2 });
        rig.items.SetRicochetData(new RicochetData { lvl = 1 });
        rig.items.SetPiercingData(new PiercingData { lvl = 3 });
        rig.items.SetCriticalData(new CriticalData { lvl = 2 });

        rig.StepToFirstVolley();

        // None of these items adds projectiles; only double shot, spread and burst multiply a
        // volley.
        var shot = Assert.Single(rig.Flying());
        Assert.Equal(32f, rig.weapon.GetShootRange());
        Assert.Equal(32f, shot.range);
        Assert.Equal(2f, shot.damage); // 1 + 1 × 0.5 × 2
        Assert.Equal(1, shot.ricochetAmount);
        Assert.Equal(3, shot.pierceAmount);
        Assert.Equal(2, shot.criticalData.lvl);
    }

    /// <summary>
    /// The rows without the item fit a rate of base + (upgrade + lens) / 100: 2 + 50 / 100 = 2.5 a
    /// second, or 0.4 s. At -200 points that sum is 0, so the floor of 0.2 a second applies and
    /// gives 5 s; a base of 4 has its floor at 0.4, or 2.5 s. One level of the fire-rate item lifts
    /// 2 to 3.6.
    /// </summary>
    public static TheoryData<float, float, float, int, float> Intervals => new()
    {
        // base rate, upgrade effect, rate lens total, fire-rate item level, seconds between volleys
        { 2f, 0f, 0f, 0, 0.5f },
        { 2f, 50f, 0f, 0, 0.4f },
        { 2f, 0f, 100f, 0, 1f / 3f },
        { 2f, 50f, 50f, 0, 1f / 3f },
        { 2f, 0f, 0f, 1, 1f / 3.6f },
        { 2f, 0f, -150f, 0, 2f },
        // Lenses that sum to no fire rate or below keep a tenth of the base rate.
        { 2f, 0f, -200f, 0, 5f },
        { 2f, 0f, -1000f, 0, 5f },
        { 4f, 0f, -1000f, 0, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void The_interval_between_volleys_comes_from_the_rate_the_upgrade_the_lenses_and_the_item(
        float baseRate, float upgradeEffect, float lens, int rateItem, float seconds)
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t, baseRate);
        rig.upgrade.incrementalInfo.effects = [upgradeEffect];
        rig.rateLens.Value = lens;
        rig.items.SetShootRateBoostData(new ShootRateBoostData { lvl = rateItem });

        Assert.Equal(seconds, rig.weapon.GetShootRate(), 5);
        // Three and a half intervals of frames leave room for three volleys and not for a fourth,
        // even when each comes up to a frame late.
        var frames = rig.VolleyFrames((int)(seconds * 60f * 3.5f));

        Assert.Equal(3, frames.Count);
        // A volley falls on a whole frame and the count restarts there, so lateness adds up. At
        // 3.6 a second the interval is 16.67 frames and volleys come on 17, 34 and 51 instead of
        // 16.67, 33.33 and 50.
        for (int i = 0; i < 3; i++)
            Assert.InRange(frames[i] - (i + 1) * seconds * 60f, -0.01f, i + 1.01f); // the rest of a frame is dropped per volley
        Assert.Equal(seconds, rig.weapon.basicTimer!.Time, 5);
    }

    [Fact]
    public void A_rate_change_takes_effect_from_the_next_volley_and_a_weapon_held_back_by_lenses_recovers()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        // Set before the first frame, so the very first interval already runs at the floor rate.
        rig.rateLens.Value = -1000f;
        var frames = rig.VolleyFrames(300);
        Assert.Equal([300], frames); // 5 s, not never and not every frame

        // The interval set at that shot stands; the lens change shows from the shot after.
        rig.rateLens.Value = 0f;
        // Frames are counted afresh from this call: one more wait of 300 at the old interval, then
        // 30 each. The 400 frames end before the next volley at 420.
        Assert.Equal([300, 330, 360, 390], rig.VolleyFrames(400));
    }

    [Fact]
    public void A_weapon_waits_for_the_run_to_start_and_fires_one_interval_after_it()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        rig.started.Value = false;
        // 600 frames would hold twenty intervals, so a weapon that ignored the flag would be seen.
        Assert.Empty(rig.VolleyFrames(600));

        rig.started.Value = true;
        // Waiting builds up no credit: the count begins when the flag turns true, and the first
        // volley comes a full 30 frames later.
        Assert.Equal(30, rig.VolleyFrames(31).Single());
    }

    [Fact]
    public void A_hidden_weapon_keeps_its_count_and_goes_on_when_shown_again()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        // Uses up 20 of the 30 frames of the first interval; the 10 left are what the last assert
        // expects after the weapon is shown again.
        t.Step(20);
        rig.weapon.GameObject.SetActive(false);
        Assert.Empty(rig.VolleyFrames(300));
        rig.weapon.GameObject.SetActive(true);

        Assert.Equal(10, rig.VolleyFrames(12).Single());
    }

    [Fact]
    public void An_unwired_weapon_reads_the_lens_totals_by_their_resource_paths()
    {
        using var t = new TestHost();
        // The assets are made before the rig, so they are there when the unwired weapon looks for
        // them.
        t.Runtime.CreateAsset<FloatVariable>("Rate").Value = 100f;
        t.Runtime.CreateAsset<FloatVariable>("Range").Value = 50f;
        var rig = new WeaponRig(t, wireLenses: false);
        // The weapon needs a frame to run before its rate and range are read.
        t.Step();

        Assert.Equal(1f / 3f, rig.weapon.GetShootRate(), 5);
        Assert.Equal(35f, rig.weapon.GetShootRange());
    }

    [Fact]
    public void The_weapon_swings_the_throw_and_the_secondary_its_own()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        var animator = rig.weapon.GameObject.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph());
        rig.weapon.animator = animator;
        // Sits on the same object and drives the same animator. At one volley a second it fires on
        // frame 60, the main weapon on 30 and 60.
        var secondary = rig.Secondary(rig.weapon.GameObject, 1f, animator);

        // Two frames past the main weapon's first volley, when only that weapon has swung.
        t.Step(32);
        Assert.Equal("Throw", animator.GetCurrentStateName(CharacterAnimations.UpperBodyLayer));
        // Frame 62: both weapons fired on frame 60, and the secondary's swing is the one the
        // animator shows.
        t.Step(30);
        Assert.Equal("ThrowSecondary", animator.GetCurrentStateName(CharacterAnimations.UpperBodyLayer));
        Assert.Equal(3, rig.Volleys); // two of the main weapon, one of the secondary
        Assert.NotNull(secondary.basicTimer);
    }

    [Fact]
    public void A_weapon_made_hidden_builds_nothing_when_shown()
    {
        using var t = new TestHost();
        var rig = new WeaponRig(t);
        // With the run not started no weapon fires, so no projectile is spawned inside the
        // measured calls.
        rig.started.Value = false;
        // Second weapons made with the level and put away, as a clone's are until a multiply item shows it.
        const int rounds = 3;
        // One weapon more than the measured rounds, for the unmeasured call to Show below.
        var hidden = new SecondaryWeapon[rounds + 1];
        for (int i = 0; i < hidden.Length; i++)
        {
            var holder = rig.weapon.GameObject.AddChild("Secondary");
            hidden[i] = rig.Secondary(holder, 4f);
            // Hidden before any frame has been stepped, so the weapon never runs a frame while
            // visible until Show.
            holder.SetActive(false);
        }
        t.Step(3);
        int next = 0;
        void Show()
        {
            // Each call shows a weapon that was not shown before, since only the first showing is
            // of interest. More calls than the array has entries would run past its end.
            hidden[next++].GameObject.SetActive(true);
            t.Step();
        }
        // Spends one weapon on costs that come only with the first run, such as compiling the
        // code, so they stay out of the measurement.
        Show();

        long allocated = AllocationMeter.Least(Show, rounds);

        // Shows that the zero below is not from weapons left idle: each has a running timer set to
        // its own interval, 0.25 s at a rate of 4, although the run has not started.
        Assert.All(hidden, w =>
        {
            Assert.True(w.basicTimer!.IsRunning);
            Assert.Equal(w.GetShootRate(), w.basicTimer.Time, 5);
        });
        Assert.Equal(0, allocated);
    }
}
