/*
 * Tests how skills read their data table, describe their next upgrade and time their actions. Info
 * builds a table from pairs of percentage and cooldown, and the tests attach it to a
 * Skill_PassiveBase or to CountingSkill, which records the calls made by the base class. Skill
 * info is assigned in the AddComponent callback, and the cooldown tests then advance time by
 * stepping frames.
 */
using Engine;

namespace Game.Tests.Progress;

public class SkillTests
{
    /// <summary>
    /// Damage and speed follow from the row's position: 10, 20, 30 and 1, 2, 3. A value read back
    /// therefore tells which row was used.
    /// </summary>
    static SkillInfo Info(TestHost host, int level, params (float percent, float cooldown)[] rows)
    {
        var table = host.Runtime.CreateAsset<SkillDataScriptable>("Skill table");
        table.baseSkillData = rows.Select((r, i) => new BaseSkillData { damage = 10 * (i + 1), percantageIncrease = r.percent, coolDown = r.cooldown, speed = i + 1 }).ToArray();
        return new SkillInfo { skillName = "Power", level = level, skillDataScriptable = table };
    }

    /// <summary>
    /// The previous row counts from the clamped level: 7 becomes 2, whose previous row has speed 2.
    /// Clamping 7 - 1 instead would give the last row and speed 3.
    /// </summary>
    [Theory]
    // A reset skill reads the first row; past the table, the last; the next row stops at the last.
    [InlineData(-1, 10, 20, 1f)]
    [InlineData(0, 10, 20, 1f)]
    [InlineData(1, 20, 30, 1f)]
    [InlineData(2, 30, 30, 2f)]
    [InlineData(7, 30, 30, 2f)]
    public void Rows_are_read_clamped_into_the_table(int level, int damage, int nextDamage, float previousSpeed)
    {
        using var host = new TestHost();
        var info = Info(host, level, (0.1f, 1f), (0.2f, 1f), (0.3f, 1f));
        Assert.Equal(damage, info.GetDamage());
        Assert.Equal(nextDamage, info.GetNextDamage());
        Assert.Equal(previousSpeed, info.GetPreviousSpeed());
    }

    /// <summary>
    /// The green part is the difference, not the next value: 25 - 10 gives 15. 0.125 and 0.375 are
    /// exact in binary, so 12.5 and 37.5 are true halves and round to 12 and 38. With no difference
    /// the text is empty.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f, "Power:<br>10% + <color=\"green\">15% </color><br>")]
    // Halves go to the even neighbour.
    [InlineData(0.125f, 0.25f, "Power:<br>12% + <color=\"green\">12% </color><br>")]
    [InlineData(0.375f, 0.5f, "Power:<br>38% + <color=\"green\">12% </color><br>")]
    [InlineData(0.2f, 0.2f, "")]
    public void The_upgrade_text_shows_the_percentage_and_what_the_next_level_adds(float current, float next, string text)
    {
        using var host = new TestHost();
        var skill = host.Runtime.CreateObject("Skill").AddComponent<Skill_PassiveBase>(s => s.skillInfo = Info(host, 0, (current, 0f), (next, 0f)));
        Assert.Equal(text, skill.SkillChange());
    }

    [Fact]
    public void At_the_top_level_the_upgrade_text_is_empty()
    {
        using var host = new TestHost();
        var skill = host.Runtime.CreateObject("Skill").AddComponent<Skill_PassiveBase>(s => s.skillInfo = Info(host, 1, (0.1f, 0f), (0.3f, 0f)));
        // Level 1 is the last row, so the next row is the same one and nothing is gained. After
        // the reset to -1 the rows of 10% and 30% differ again and the text returns.
        Assert.Equal("", skill.SkillChange());
        skill.SkillReset();
        Assert.Equal(-1, skill.skillInfo.level);
        Assert.NotEqual("", skill.SkillChange());
    }

    /// <summary>
    /// Counts the hooks that SkillBase calls; the remaining overrides do nothing.
    /// </summary>
    sealed class CountingSkill : SkillBase
    {
        public int Actions, Continuous;
        protected override void CooldownAction() => Actions++;
        protected override void ContiniousAction() => Continuous++;
        protected override void SkillUpdateChange() { }
        public override void SkillReset() { }
        public override string SkillChange() => "";
    }

    [Fact]
    public void A_2_s_cooldown_on_0_5_s_frames_acts_on_the_fourth_frame_then_counts_from_zero()
    {
        using var host = new TestHost();
        // Frames are clamped to a third of a second; time runs one and a half times as fast to make 0.5 s frames.
        host.Host.FrameTime = 1f / 3f;
        host.Runtime.Time.TimeScale = 1.5f;
        var skill = host.Runtime.CreateObject("Skill").AddComponent<CountingSkill>(s =>
        {
            s.skillInfo = Info(host, 0, (0f, 2f));
            s.skillInfo.hasCooldown = true;
            s.skillInfo.hasContinousAction = true;
        });
        var actionsAfter = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            actionsAfter.Add(skill.Actions);
        }
        // Four frames of 0.5 s fill the 2 s cooldown, so the action comes on frames 4 and 8. The
        // continuous action also runs on those frames, hence 8 calls.
        Assert.Equal([0, 0, 0, 1, 1, 1, 1, 2], actionsAfter);
        Assert.Equal(8, skill.Continuous);
        Assert.Equal(0f, skill.GetCooldownLerp());
    }

    [Fact]
    public void A_skill_without_cooldown_reads_a_full_cooldown_and_its_passive_actions_are_not_supported()
    {
        using var host = new TestHost();
        var skill = host.Runtime.CreateObject("Skill").AddComponent<Skill_PassiveBase>(s => s.skillInfo = Info(host, 0, (0.1f, 1f)));
        Assert.Equal(1f, skill.GetCooldownLerp());
        // While hasCooldown is off, frames pass without reaching the unsupported action.
        host.Step(3);
        skill.skillInfo.hasCooldown = true;
        // 120 frames are 2 s at 60 a second, longer than the 1 s cooldown, so the action falls due
        // and its exception comes out through Step.
        Assert.Throws<NotImplementedException>(() => host.Step(120));
    }
}
