using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>What an upgrade card's stat is: each reads its level its own way.</summary>
public enum UpgradeCardKind { FireRate, Rarity, Gun }

/// <summary>
/// The line of an upgrade card that says what the next level gives, now and next ("3.2/s → 3.4/s",
/// "Common → Uncommon / at the start of a run", "blocks 2 → 3 a hit / bar 10/20 → 20/20"), and on the
/// gun card the label of its bar ("gun 1 · 10/20"). Follows the upgrade's level and punches when it changes, so a purchase
/// answers with the new value. The texts of the first levels are written with the card.
/// </summary>
public class UpgradeCardReadout : Component
{
    public const string Arrow = " \u2192 ";
    public const string AtRunStart = "at the start of a run";
    const int WrittenAhead = 128;

    public UpgradeCardKind kind;
    public IncrementalVariable upgrade = null!;
    public UIText gives = null!;
    public UIText? barText;
    /// <summary>The fire rate card: the weapon's base rate and what one unit of the upgrade's effect adds.</summary>
    public float baseShootRate = 3f;
    public float rateEffect = 0.01f;
    /// <summary>The rarity card: the set level's needs, walked as the set level walks them at a run's start.</summary>
    public int[] progressPerSetLevel = [];
    /// <summary>The gun card: the thresholds at which each gun level ends.</summary>
    public int[] gunThresholds = [];
    /// <summary>The gun card: a shot's damage before the gun, and what one point of the gun adds to it on blocks and towers.</summary>
    public float baseDamage = 2f;
    public float punchPerEffect = GenericDamageable.PunchPerGunPoint;

    readonly string?[] _gives = new string?[WrittenAhead];
    readonly string?[] _bars = new string?[WrittenAhead];
    int _shownLevel = int.MinValue;

    protected override void OnCreate()
    {
        for (int level = 0; level < WrittenAhead; level++)
        {
            _gives[level] = GivesAt(level);
            _bars[level] = BarAt(level);
        }
    }

    protected override void Start() => Show();

    protected override void LateUpdate() => Show();

    /// <summary>What the card says the purchase after <paramref name="level"/> gives.</summary>
    public string GivesAt(int level) => kind switch
    {
        UpgradeCardKind.FireRate => Tenths(RateAt(level)) + "/s" + Arrow + Tenths(RateAt(level + 1)) + "/s",
        UpgradeCardKind.Rarity => RarityGives(level),
        _ => GunGives(level),
    };

    /// <summary>The gun bar's label at <paramref name="level"/>: the collection points against the next gun's need.</summary>
    public string BarAt(int level)
    {
        if (kind != UpgradeCardKind.Gun || gunThresholds.Length == 0) return "";
        int index = GunIndex(level);
        return "gun " + Count(index + 1) + " · " + GunBar(level, index);
    }

    // The bar counts from the previous threshold, as the gun's bar fills.
    string GunBar(int level, int index)
    {
        int from = index == 0 ? 0 : gunThresholds[index - 1];
        int points = Math.Clamp((int)upgrade.EffectAt(level) - from, 0, gunThresholds[index] - from);
        return Count(points) + "/" + Count(gunThresholds[index] - from);
    }

    string GunGives(int level)
    {
        // What a shot takes off a block or a tower, the number the player watches fall.
        string hit = "blocks " + Number(HitAt(level)) + Arrow + Number(HitAt(level + 1)) + " a hit";
        if (gunThresholds.Length == 0) return hit;
        int index = GunIndex(level), next = GunIndex(level + 1);
        if (index != next) return hit + "\nlevel " + Count(index + 1) + Arrow + Count(next + 1);
        return hit + "\nbar " + GunBar(level, index) + Arrow + GunBar(level + 1, index);
    }

    /// <summary>Damage a shot with no item does to a block or a tower at <paramref name="level"/> of the gun.</summary>
    public float HitAt(int level) => baseDamage + upgrade.EffectAt(level) * punchPerEffect;

    /// <summary>Shots a second the upgrade gives at <paramref name="level"/>, with no item or lens.</summary>
    public float RateAt(int level) => baseShootRate + upgrade.EffectAt(level) * rateEffect;

    /// <summary>The set level and progress a run starts with at <paramref name="level"/> of the upgrade.</summary>
    public (int SetLevel, int Progress) RarityAt(int level)
    {
        int set = 0, progress = (int)upgrade.EffectAt(level);
        // The same walk as the set level's at a run's start: an entry it cannot pay does not stop it.
        for (int i = 0; i < progressPerSetLevel.Length; i++)
        {
            if (progress < progressPerSetLevel[i]) continue;
            set = i + 1;
            progress -= progressPerSetLevel[i];
        }
        return (set, progress);
    }

    /// <summary>The gun level index that <paramref name="level"/> of the upgrade reaches.</summary>
    public int GunIndex(int level)
    {
        float e = upgrade.EffectAt(level);
        for (int i = 0; i < gunThresholds.Length; i++)
            if (e < gunThresholds[i]) return i;
        return Math.Max(0, gunThresholds.Length - 1);
    }

    string RarityGives(int level)
    {
        var (set, progress) = RarityAt(level);
        var (nextSet, nextProgress) = RarityAt(level + 1);
        if (set != nextSet) return SetLevelLabel.RarityName(set) + Arrow + SetLevelLabel.RarityName(nextSet) + "\n" + AtRunStart;
        if (set >= progressPerSetLevel.Length) return SetLevelLabel.RarityName(set) + " · max\n" + AtRunStart;
        string need = "/" + Count(progressPerSetLevel[set]);
        return SetLevelLabel.RarityName(set) + " " + Count(progress) + need + Arrow + Count(nextProgress) + need + "\n" + AtRunStart;
    }

    void Show()
    {
        int level = upgrade.GetLevel();
        if (level == _shownLevel) return;
        bool first = _shownLevel == int.MinValue;
        _shownLevel = level;
        bool ahead = (uint)level < WrittenAhead;
        gives.Text = ahead ? _gives[level] ?? GivesAt(level) : GivesAt(level);
        if (barText != null) barText.Text = ahead ? _bars[level] ?? BarAt(level) : BarAt(level);
        if (first) return;
        Runtime.Tweens.Complete(gives.Transform);
        Runtime.Tweens.PunchScale(gives.Transform, new Vector3(0.15f), 0.25f, 8, 1f);
    }

    static string Tenths(float value) => (MathF.Round(value * 10f) / 10f).ToString("0.0", CultureInfo.InvariantCulture);

    static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Number(float value) => value == MathF.Floor(value) ? Count((int)value) : Tenths(value);
}
