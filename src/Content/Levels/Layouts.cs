using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// The authored levels. Each lays road pieces from the start line to past the arena, and sets
/// money, blocks, money boxes, combo gates and enemies along the way; the arena of towers waits at
/// the end. The first ten levels bring in one thing each (see <see cref="Teaches"/>); from then on
/// every level mixes them, and courses, hit points and rewards grow with the level.
/// <c>volley-road levels build</c> turns them into the shipped level files.
/// </summary>
public static partial class Layouts
{
    public const float RoadHalfWidth = 4f;
    /// <summary>The longest course a level may lay out, arena and run-out included.</summary>
    public const float MaxRoadLength = 500f;
    /// <summary>Levels in an era; the last of each ends at an era finish.</summary>
    public const int EraLength = 16;
    public const int EraCount = 2;
    public const int LevelCount = EraLength * EraCount;
    /// <summary>
    /// Past the last authored level the game repeats the levels after the first era finish, so
    /// every round of the cycle is one era and ends at one era finish.
    /// </summary>
    public const int RepeatingLevelStart = EraFinaleLevel + 1;
    /// <summary>The arena's rows run this far past its entrance.</summary>
    const float ArenaDepth = Templates.TargetTemplates.ArenaFirstRowZ + Templates.TargetTemplates.ArenaRows * Templates.TargetTemplates.ArenaRowStep + 15f;

    public static IReadOnlyList<LevelLayout> All { get; } = Enumerable.Range(0, LevelCount).Select(i => new LevelLayout(i, m => Course(m, i))).ToList();

    /// <summary>What each of the first levels brings in, in order; later levels have them all.</summary>
    public enum Teaches
    {
        SteeringForCoins, ShootingABlock, MoneyBox, NegativeLens, LensDecision,
        ItemPlatform, ComboGate, Enemies, RaritySphere, BlockedLens,
    }

    /// <summary>True once <paramref name="level"/> has reached the level that brings in <paramref name="thing"/>.</summary>
    public static bool Has(int level, Teaches thing) => level >= (int)thing;

    public static bool IsEraFinale(int level) => level % EraLength == EraLength - 1;

    /// <summary>Where a row of blocks may stand at the earliest: past the weapon's reach from the start line.</summary>
    public const float FirstBlockRowZ = 30f;

    static readonly string[] BlockKeys = ["Block5", "Block10", "Block20", "Block40", "Block80"];
    /// <summary>Only a later era's hard rows use these: they want the damage that upgrades buy.</summary>
    static readonly string[] PowerBlockKeys = ["Block40", "Block160"];

    /// <summary>The road before the arena: a little longer every level, plus the stretches the lenses and the item platforms take.</summary>
    public static float CourseLength(int level) => 70f + level * 8f + LensLayouts.Length(level) + ItemLayouts.Length(level);

    static void Course(SceneObject m, int level)
    {
        float length = CourseLength(level);
        Roads(m, length + ArenaDepth);
        float z = 12f;
        if (Has(level, Teaches.RaritySphere)) z = RaritySpheres(m, level, z);
        z = LensLayouts.Opening(m, level, z);
        z = ItemLayouts.Opening(m, level, z);
        // The first level's opening is plain money to steer for.
        if (level == 0) z = Zigzag(m, level, z);
        // An era finale keeps the last stretch for its own run of money.
        float end = IsEraFinale(level) ? length - FinaleRun(level) : length;
        int section = 0;
        while (z < end - 16f)
        {
            if (section == 1) z = LensLayouts.Midway(m, level, z);
            z = Section(m, level, (section + FirstSection(level)) % 5, z);
            section++;
        }
        if (IsEraFinale(level)) EraFinale(m, level, length);
        else m.Put("GameEnd", new Vector3(0f, 0f, length));
    }

    /// <summary>A level that brings in a kind of section opens its sections with it.</summary>
    static int FirstSection(int level) => (Teaches)level switch
    {
        // Money first, then the row of blocks with more money behind.
        Teaches.ShootingABlock => 0,
        Teaches.MoneyBox => 2,
        Teaches.ComboGate => 4,
        Teaches.Enemies => 3,
        _ => level,
    };

    /// <summary>The section of kind <paramref name="kind"/>, or money where the level has not brought that kind in yet.</summary>
    static float Section(SceneObject m, int level, int kind, float z) => kind switch
    {
        1 when Has(level, Teaches.ShootingABlock) => BlockRow(m, level, z),
        2 when Has(level, Teaches.MoneyBox) => MoneyBoxes(m, level, z),
        3 when Has(level, Teaches.Enemies) => Enemies(m, level, z),
        4 when Has(level, Teaches.ComboGate) => ComboGate(m, level, z),
        3 or 4 => Zigzag(m, level, z),
        _ => MoneyLine(m, level, z),
    };

    static void Roads(SceneObject maker, float end)
    {
        for (float z = 0f; z < end; z += 20f) maker.Put("Road", new Vector3(0f, 0f, z));
    }

    /// <summary>Dollars a money section lays: one more every third level.</summary>
    static int MoneyCount(int level) => 5 + level / 3;

    static float MoneyLine(SceneObject m, int level, float z)
    {
        float x = (level % 3 - 1) * 2.5f;
        int count = MoneyCount(level);
        for (int i = 0; i < count; i++) m.Put("Dollar", new Vector3(x, 0f, z + i * 1.5f));
        return z + count * 1.5f + 6f;
    }

    static float Zigzag(SceneObject m, int level, float z)
    {
        int count = MoneyCount(level) + 2;
        for (int i = 0; i < count; i++)
            m.Put("Dollar", new Vector3(MathF.Sin(i / 8f * MathF.PI * 2f) * 2.6f, 0f, z + i * 2f));
        return z + count * 2f + 4f;
    }

    /// <summary>
    /// A row of blocks across the road. The first block levels, which teach the game and come before
    /// any lens can take power away, have a wall of the weakest kind with one block straight ahead of
    /// the start: a player who only taps shoots it down and runs through, with the money behind it.
    /// From then on one lane is open, to steer through, and the lane beside it holds a block the
    /// runner breaks in time at that level, with money behind it. The other two are tougher, a
    /// choice for a stronger runner.
    /// </summary>
    static float BlockRow(SceneObject m, int level, float z)
    {
        // Room to line up after whatever came before (a lens pair ends beside the lanes), and the
        // volleys start with the run: a row nearer the start line than they reach would be met unshot.
        z = MathF.Max(z + 18f, FirstBlockRowZ);
        int stage = level % EraLength;
        int open = (level * 3 + 1) % 4;
        // The weak lane: the weakest block early in each era, then one that takes a steady aim.
        int weakTier = stage < 6 ? 0 : 1;
        int toughTier = Math.Clamp(1 + stage / 4, 1, BlockKeys.Length - 1);
        if (IsEasy(level)) (weakTier, toughTier) = (0, Math.Max(1, toughTier - 1));
        if (!IsHard(level)) return Row(m, level, z, open, weakTier, toughTier, money: true);
        // A hard level's second row opens on the far side of the road, close behind the first:
        // there is little time to cross, and its weak block wants power bought or shot into a lens.
        Row(m, level, z, open, weakTier, toughTier, money: false);
        int era = level / EraLength;
        if (era == 0) return Row(m, level, z + HardRowGap, 3 - open, weakTier + 1, toughTier, money: true);
        // Later eras wall both ways through the first row: the open lane is across the road, a swerve
        // that wants an early start, so a runner without power learns it, or buys what breaks through.
        int far = open + WeakLane(open) < 3 ? 3 : 0;
        float second = z + LaterHardRowGap;
        string power = PowerBlockKeys[Math.Clamp(stage / 3 - 1, 0, PowerBlockKeys.Length - 1)];
        // Its money lies down the open lane, for the runner who swerves there.
        return Row(m, level, second, far, power, power, money: true, moneyInOpenLane: true);
    }

    static int WeakLane(int open) => open < 3 ? open + 1 : open - 1;

    /// <summary>From a hard level's first row of blocks to its second in the first era, and in later eras.</summary>
    const float HardRowGap = 9f;
    const float LaterHardRowGap = 9f;

    /// <summary>
    /// From the eleventh level on, every third is a hard one, with two rows of blocks to each
    /// block section, and the one after it an easy one, with weaker blocks; an era's last level is
    /// neither.
    /// </summary>
    public static bool IsHard(int level) => level >= 10 && level % 3 == 1 && !IsEraFinale(level);

    public static bool IsEasy(int level) => level > 10 && IsHard(level - 1);

    static float Row(SceneObject m, int level, float z, int open, int weakTier, int toughTier, bool money) =>
        Row(m, level, z, open, BlockKeys[weakTier], BlockKeys[toughTier], money);

    static float Row(SceneObject m, int level, float z, int open, string weak, string tough, bool money, bool moneyInOpenLane = false)
    {
        int weakLane = WeakLane(open);
        float x;
        if (level < (int)Teaches.NegativeLens)
        {
            // Centred on the runner's line, not on the lanes: a block either side of x 0 would take
            // the shots on one side while the runner's body clips the other.
            for (int i = -2; i <= 2; i++) m.Put(weak, new Vector3(i * TeachingRowSpacing, 0f, z));
            x = 0f;
        }
        else
        {
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector3(-3f + i * 2f, 0f, z);
                if (i == weakLane) m.Put(weak, at);
                else if (i != open) m.Put(tough, at);
            }
            x = -3f + (moneyInOpenLane ? open : weakLane) * 2f;
        }
        // Money behind the weak lane rewards shooting through it.
        int count = money ? 3 + level / 4 : 0;
        for (int i = 0; i < count; i++) m.Put("Dollar", new Vector3(x, 0f, z + 3f + i * 1.5f));
        return z + 8f + count * 1.5f;
    }

    /// <summary>The teaching wall's blocks stand this far apart: just over a block's width, so the runner fits through none unshot.</summary>
    const float TeachingRowSpacing = 1.6f;

    /// <summary>Money boxes in pairs, more of them and tougher over the levels.</summary>
    static float MoneyBoxes(SceneObject m, int level, float z)
    {
        string key = level % EraLength >= 4 ? "DollarContainer25" : "DollarContainer";
        int pairs = 1 + level / 10;
        for (int p = 0; p < pairs; p++)
        {
            m.Put(key, new Vector3(-2f, 0f, z + p * 8f));
            m.Put(key, new Vector3(2f, 0f, z + p * 8f + (level % 2 == 0 ? 0f : 4f)));
        }
        // Money down the middle, between the boxes the volleys crack open on either side.
        int money = 2 + level / 5;
        for (int i = 0; i < money; i++) m.Put("Dollar", new Vector3(0f, 0f, z + 2f + i * 1.5f));
        return MathF.Max(z + 12f + pairs * 8f, z + 6f + money * 1.5f);
    }

    static float Enemies(SceneObject m, int level, float z)
    {
        int count = 1 + Math.Min((level - (int)Teaches.Enemies) / 3, 4);
        float step = count > 1 ? 5f / (count - 1) : 0f;
        for (int i = 0; i < count; i++) m.Put("Enemy", new Vector3(count > 1 ? -2.5f + i * step : 0f, 0f, z + (i % 2) * 3f));
        return z + 20f;
    }

    /// <summary>A combo gate with money past it, for the runner who kept the volleys on it.</summary>
    static float ComboGate(SceneObject m, int level, float z)
    {
        m.Put("ComboGate", new Vector3(0f, 0f, z));
        int money = 2 + level / 5;
        for (int i = 0; i < money; i++) m.Put("Dollar", new Vector3(0f, 0f, z + 4f + i * 1.5f));
        return z + 10f + money * 1.5f;
    }
}
