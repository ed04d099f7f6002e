using System.Globalization;

/// <summary>A skill that only changes a percentage: no cooldown action and no continuous action.</summary>
public class Skill_PassiveBase : SkillBase
{
    public override void SkillReset()
    {
        timer = 0f;
        skillInfo.level = -1;
    }

    /// <summary>"Name:&lt;br&gt;10% + &lt;green&gt;15% ..." for the next level; empty when it changes nothing.</summary>
    public override string SkillChange()
    {
        float c = skillInfo.GetPercantageIncrease();
        float n = skillInfo.GetNextPercantageIncrease();
        if (c == n) return "";
        return skillInfo.skillName + ":<br>" + Percent(c) + "% + <color=\"green\">" + Percent(n - c) + "% </color><br>";
    }

    // Halves go to the even neighbour: 12.5 reads 12, 13.5 reads 14.
    static string Percent(float fraction) =>
        ((int)Math.Round(fraction * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    protected override void SkillUpdateChange() { }

    protected override void CooldownAction() => throw new NotImplementedException();

    protected override void ContiniousAction() => throw new NotImplementedException();
}
