using Engine;

/// <summary>A skill's level table: row i holds the values of level i.</summary>
public class SkillDataScriptable : DataAsset
{
    public BaseSkillData[] baseSkillData = [];
}
