using Engine.Rendering;

/// <summary>
/// A skill's name, level and switches, and its level table. Queries read the row of the current
/// level clamped into the table (a reset level, -1, reads the first row); the next-row queries
/// stop at the last row, so at the top level the next value equals the current one.
/// </summary>
[Serializable]
public struct SkillInfo
{
    public string skillName;
    public string skillExplanation;
    public int level;
    public bool hasCooldown;
    public bool hasContinousAction;
    public bool isPassive;
    public Sprite? skillIcon;
    public SkillDataScriptable skillDataScriptable;

    readonly BaseSkillData[] Rows => skillDataScriptable.baseSkillData;
    readonly int Row => Math.Clamp(level, 0, Rows.Length - 1);
    readonly BaseSkillData Current => Rows[Row];
    readonly BaseSkillData Next => Rows[Math.Min(Row + 1, Rows.Length - 1)];

    public readonly int GetDamage() => Current.damage;
    public readonly int GetProjectileCount() => Current.projectileCount;
    public readonly int GetBounce() => Current.bounceCount;
    public readonly float GetCooldown() => Current.coolDown;
    public readonly float GetRadius() => Current.radius;
    public readonly float GetPercantageIncrease() => Current.percantageIncrease;
    public readonly float GetSpeed() => Current.speed;

    public readonly int GetNextDamage() => Next.damage;
    public readonly int GetNextProjectileCount() => Next.projectileCount;
    public readonly int GetNextBounceCount() => Next.bounceCount;
    public readonly float GetNextCooldown() => Next.coolDown;
    public readonly float GetNextRadius() => Next.radius;
    public readonly float GetNextPercantageIncrease() => Next.percantageIncrease;

    public readonly float GetPreviousSpeed() => Rows[Math.Max(Row - 1, 0)].speed;

    public void UpgradeLevel() => level += 1;
    public void ResetSkill() => level = -1;
    public readonly bool IsCooldownBased() => hasCooldown;
    public readonly bool IsContinousBased() => hasContinousAction;
    public readonly Sprite? GetSkillIcon() => skillIcon;
}
