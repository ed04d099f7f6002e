/// <summary>One row of a skill's level table: the skill's values at one level.</summary>
[Serializable]
public struct BaseSkillData
{
    public int damage;
    public int projectileCount;
    public int bounceCount;
    public float coolDown;
    public float radius;
    /// <summary>A fraction: 0.25 is 25 %.</summary>
    public float percantageIncrease;
    public float speed;
}
