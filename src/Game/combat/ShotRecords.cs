/// <summary>
/// What the worn items make of the shots: one effect record of each kind, and whether a second
/// weapon is carried. Items write it (<see cref="Item.Affect(ref ShotRecords)"/>), the player's
/// manager holds the copy in play that the weapons shape their volleys by, and a level's build folds
/// the strongest its platforms can give to reserve shots for. All at level 0: plain single shots.
/// </summary>
public struct ShotRecords
{
    public SpreadShotData spreadShotData;
    public MultiplyPlayerData multiplyPlayerData;
    public RicochetData ricochetData;
    public PiercingData piercingData;
    public CriticalData criticalData;
    public PowerBoostData powerBoostData;
    public ShootRateBoostData shootRateBoostData;
    public BurstData burstData;
    public DoubleShotData doubleShotData;
    public WingmanData wingmanData;
    public bool secondWeapon;
    /// <summary>A wingman runs beside: its record's level 0 is a wingman too, so the record alone cannot say.</summary>
    public bool wingman;

    /// <summary>Shots side by side in a volley.</summary>
    public readonly int Rows => doubleShotData.doubleShotAmount + 1;

    /// <summary>Headings a volley fans into: one, or the spread level and one more.</summary>
    public readonly int Headings => spreadShotData.bulletAmount >= 1 ? spreadShotData.bulletAmount + 1 : 1;

    /// <summary>Shots one after another under each row and heading.</summary>
    public readonly int Column => burstData.burstAmount + 1;

    public readonly int PerVolley => Rows * Headings * Column;

    /// <summary>True when every record here is at least that of <paramref name="other"/>: these put out as many shots or more.</summary>
    public readonly bool Covers(in ShotRecords other) =>
        doubleShotData.lvl >= other.doubleShotData.lvl && spreadShotData.lvl >= other.spreadShotData.lvl
        && burstData.lvl >= other.burstData.lvl && shootRateBoostData.lvl >= other.shootRateBoostData.lvl
        && ricochetData.lvl >= other.ricochetData.lvl && piercingData.lvl >= other.piercingData.lvl
        && multiplyPlayerData.lvl >= other.multiplyPlayerData.lvl && (secondWeapon || !other.secondWeapon);

    /// <summary>Each record at the higher of the two: what holding the best of both could give.</summary>
    public static ShotRecords Strongest(in ShotRecords a, in ShotRecords b) => new()
    {
        spreadShotData = new SpreadShotData
        {
            lvl = Math.Max(a.spreadShotData.lvl, b.spreadShotData.lvl),
            spreadAngle = MathF.Max(a.spreadShotData.spreadAngle, b.spreadShotData.spreadAngle),
        },
        multiplyPlayerData = new MultiplyPlayerData { lvl = Math.Max(a.multiplyPlayerData.lvl, b.multiplyPlayerData.lvl) },
        ricochetData = new RicochetData { lvl = Math.Max(a.ricochetData.lvl, b.ricochetData.lvl) },
        piercingData = new PiercingData { lvl = Math.Max(a.piercingData.lvl, b.piercingData.lvl) },
        criticalData = new CriticalData { lvl = Math.Max(a.criticalData.lvl, b.criticalData.lvl) },
        powerBoostData = new PowerBoostData { lvl = Math.Max(a.powerBoostData.lvl, b.powerBoostData.lvl) },
        shootRateBoostData = new ShootRateBoostData { lvl = Math.Max(a.shootRateBoostData.lvl, b.shootRateBoostData.lvl) },
        burstData = new BurstData { lvl = Math.Max(a.burstData.lvl, b.burstData.lvl) },
        doubleShotData = new DoubleShotData { lvl = Math.Max(a.doubleShotData.lvl, b.doubleShotData.lvl) },
        wingmanData = new WingmanData { lvl = Math.Max(a.wingmanData.lvl, b.wingmanData.lvl) },
        secondWeapon = a.secondWeapon || b.secondWeapon,
        wingman = a.wingman || b.wingman,
    };
}
