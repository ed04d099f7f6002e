using System.Numerics;
using Engine;

/// <summary>
/// A weapon on the player or a clone: a repeating timer whose interval is the time between volleys,
/// and a volley shaped by the upgrade, the lens totals and the player's shot records (what the worn
/// items wrote), all read at the moment it fires. The same shape, from the strongest records a level
/// can give, is what the level reserves shots for.
/// </summary>
public abstract class WeaponBase : Component, IActionExecutor<float>
{
    /// <summary>Lens totals live under these resource paths; a weapon left unwired reads them there.</summary>
    public const string RateLensPath = "Rate";
    public const string RangeLensPath = "Range";
    // The fan's fixed step: the spread record's own angle is not read.
    public const int SpreadAngle = 4;
    public const float RowSpacing = 0.5f;
    public const float BurstSpacing = 1f;

    public ITimer? basicTimer;
    public WeaponData weaponData;
    public PlayerItemManager? playerItemManager;
    public BooleanVariable? isGameStarted;
    public IncrementalVariable? rateVariable;
    public FloatVariable? extraRangeFromLens;
    public FloatVariable? extraRateFromLens;
    public float rangeEffect = 0.1f;
    public float rateEffect = 0.01f;
    /// <summary>Played once per volley, however many shots it holds.</summary>
    public ObjectTemplate? throwSound;

    // Shared by every weapon: a level's new weapon must not format its first volley's lines again.
    // A line's text never changes, and two threads filling one slot write equal strings.
    static readonly NumberedLines s_doubleShotLines = new("doubleShot: ");
    static readonly NumberedLines s_spreadShotLines = new("spreadShot: ");
    static readonly NumberedLines s_angleLines = new("angle: ", -SpreadAngle);
    const string SpreadAngleLine = "spreadAngle: 4";

    // Made with the weapon: a clone or a second weapon made hidden with the level and shown
    // mid-run must not build its timer as it starts.
    BasicTimer? _timerAhead;

    protected override void OnCreate() => _timerAhead = TimerFactory.GetBasicTimerFree(Runtime, 1f, this);

    protected override void Start()
    {
        extraRateFromLens ??= Runtime.Resources.Load<FloatVariable>(RateLensPath);
        extraRangeFromLens ??= Runtime.Resources.Load<FloatVariable>(RangeLensPath);
        var timer = _timerAhead ?? TimerFactory.GetBasicTimerFree(Runtime, 1f, this);
        _timerAhead = null;
        timer.Time = GetShootRate();
        basicTimer = timer;
        basicTimer.StartCount();
        // The lines are written with the class: here, before the run, not in the first volley.
        s_angleLines.Of(0);
    }

    // The first volley comes one full interval after the run starts.
    protected override void Update()
    {
        if (isGameStarted!.Value) basicTimer!.UpdateCount();
    }

    public virtual void ExecuteAction(float param) => Shoot();

    public abstract void Equip();

    public abstract void Unequip();

    /// <summary>Restarts the interval from the values of this moment; derived weapons then throw.</summary>
    public virtual void Shoot()
    {
        // The part of the frame beyond the interval is dropped.
        basicTimer!.Time = GetShootRate();
        basicTimer.ElapsedTime = 0f;
    }

    public float GetDamage()
    {
        float powerMultiplier = playerItemManager!.records.powerBoostData.powerMultiplier;
        return weaponData.baseDamage + weaponData.baseDamage * powerMultiplier;
    }

    /// <summary>Seconds between volleys (not a rate, despite the name).</summary>
    public float GetShootRate() => 1f / GetShotsPerSecond();

    /// <summary>
    /// What the lenses may add at most, as a share of the base rate or range. Wide volleys shoot a
    /// lens up into the thousands; unbounded, that rate would feed still more shots into the next
    /// lens until the road is flooded with projectiles and the game crawls.
    /// </summary>
    public const float MaxLensShareOfBase = 1f;

    /// <summary>
    /// Shots per second from the base rate, the fire-rate item, the upgrade and the lenses. Lenses
    /// that sum below zero would stop the weapon for the level (the interval is only recomputed on
    /// a shot) or fire it every frame, so the rate never drops below a tenth of the base; lenses
    /// add at most the base rate again.
    /// </summary>
    public float GetShotsPerSecond()
    {
        float baseRate = weaponData.baseShootRate;
        float shootRateMultiplier = playerItemManager!.records.shootRateBoostData.shootRateMultiplier;
        float fromLenses = MathF.Min(extraRateFromLens!.Value * rateEffect, baseRate * MaxLensShareOfBase);
        float shotsPerSecond = baseRate + baseRate * shootRateMultiplier + rateVariable!.GetEffect() * rateEffect + fromLenses;
        return MathF.Max(shotsPerSecond, baseRate * StatIncreaseCalculator.MinShareOfBaseRate);
    }

    /// <summary>The base range and the lenses' share of it: at most the base range again, and never below a tenth of it.</summary>
    public float GetShootRange()
    {
        float baseRange = weaponData.baseShootRange;
        float fromLenses = Math.Clamp(extraRangeFromLens!.Value * rangeEffect,
            -baseRange * (1f - StatIncreaseCalculator.MinShareOfBaseRate), baseRange * MaxLensShareOfBase);
        return baseRange + fromLenses;
    }

    // The level is built before its menu, where the rate can still be bought up: this many purchases are allowed for.
    const int UpgradesAfterBuild = 5;
    // A hit effect is gone well within this; it only bounds how many are out at once.
    const float HitEffectSecondsAtMost = 0.5f;
    // Past this a level reserves no more: a level whose items could in theory fill the road
    // should not make thousands of shots it will not see.
    public const int MostShotsReserved = 1024;

    /// <summary>
    /// The most shots one character firing this weapon can have out of the pool at once under
    /// <paramref name="records"/>, with its upgrade and the lenses at their most: each volley's
    /// shots fly the range (again after each ricochet), then fall and shrink.
    /// </summary>
    public int MostShotsOut(in ShotRecords records) => records.PerVolley * (VolleysOut(records, ShotSecondsAtMost(records)) + 1);

    /// <summary>The most hit effects one character's shots under <paramref name="records"/> can have showing at once.</summary>
    public int MostHitEffectsOut(in ShotRecords records) =>
        records.PerVolley * (1 + records.piercingData.piercingAmount + records.ricochetData.ricochetAmount)
        * (VolleysOut(records, HitEffectSecondsAtMost) + 1);

    int VolleysOut(in ShotRecords records, float seconds)
    {
        float baseRate = weaponData.baseShootRate;
        float rate = baseRate + baseRate * records.shootRateBoostData.shootRateMultiplier
                     + (rateVariable?.EffectAt(rateVariable.GetLevel() + UpgradesAfterBuild) ?? 0f) * rateEffect + baseRate * MaxLensShareOfBase;
        return (int)MathF.Ceiling(MathF.Max(rate, 0f) * seconds);
    }

    float ShotSecondsAtMost(in ShotRecords records)
    {
        float range = weaponData.baseShootRange * (1f + MaxLensShareOfBase);
        // The last of a burst starts this far behind the first.
        float flight = (range * (1 + records.ricochetData.ricochetAmount) + records.burstData.burstAmount * BurstSpacing) / Throwable.DefaultThrowSpeed;
        return flight + Throwable.FallTimeBeforeShrink + Throwable.ShrinkDuration;
    }

    /// <summary>One volley: rows side by side, each fanned into headings, each a column of burst shots.</summary>
    public virtual void CreateProjectiles(ObjectTemplate throwable)
    {
        // Read once: the whole volley is shaped by the records of this moment.
        var shots = playerItemManager!.records;
        if (throwSound != null) Runtime.Pool.Spawn(throwSound, Transform.Position, Quaternion.Identity);
        int rows = shots.Rows;
        int spread = shots.spreadShotData.bulletAmount;
        Log.Info(s_doubleShotLines.Of(rows));
        Log.Info(s_spreadShotLines.Of(spread));
        Log.Info(SpreadAngleLine);

        float range = GetShootRange();
        float damage = GetDamage();
        for (int row = 0; row < rows; row++)
        {
            if (spread >= 1)
            {
                for (int direction = 0; direction <= spread; direction++)
                {
                    // Whole degrees: past level 4 the step truncates to 0 and every heading is the first.
                    int angle = SpreadAngle / spread * direction - SpreadAngle / 2;
                    Log.Info(s_angleLines.Of(angle));
                    var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
                    SpawnColumn(throwable, row, rotation, range, damage, shots);
                }
            }
            else
            {
                SpawnColumn(throwable, row, Quaternion.Identity, range, damage, shots);
            }
        }
    }

    void SpawnColumn(ObjectTemplate throwable, int row, Quaternion rotation, float range, float damage, in ShotRecords shots)
    {
        var origin = Transform.Position;
        for (int k = 0; k < shots.Column; k++)
        {
            // Rows stand to the world's right of the weapon, burst shots behind the first.
            var position = origin + Vector3.UnitX * (row * RowSpacing) - Vector3.UnitZ * (k * BurstSpacing);
            var shot = Runtime.Pool.Spawn(throwable, position, rotation);
            shot.GetComponent<Throwable>()!.Launch(range, damage, shots.ricochetData.ricochetAmount,
                shots.piercingData.piercingAmount, shots.criticalData);
        }
    }
}
