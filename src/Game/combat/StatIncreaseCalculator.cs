using Engine;

/// <summary>Derived stat variables: the fire rate and bullet range after lenses, for event wiring.</summary>
public class StatIncreaseCalculator : Component
{
    /// <summary>Lenses never bring a fire rate below this share of its base; the weapons keep the same floor.</summary>
    public const float MinShareOfBaseRate = 0.1f;

    public FloatVariable? shootPerSecondIncrease;
    public FloatVariable? baseShootRate;
    public FloatVariable? bulletRangeIncrease;
    public FloatVariable? baseBulletRange;
    public FloatVariable? minBulletRange;
    public FloatVariable? shootRate;
    public FloatVariable? bulletRange;
    public FloatVariable? shootRateLens;
    public FloatVariable? bulletRangeLens;

    public void UpdateShootRate()
    {
        float baseRate = baseShootRate!.Value;
        shootRate!.Value = baseRate + MathF.Max(baseRate * -(1f - MinShareOfBaseRate), shootRateLens!.Value * shootPerSecondIncrease!.Value);
    }

    public void UpdateBulletRange()
    {
        float increase = bulletRangeIncrease!.Value;
        bulletRange!.Value = MathF.Max(baseBulletRange!.Value + increase * (bulletRangeLens!.Value + increase), minBulletRange!.Value);
    }
}
