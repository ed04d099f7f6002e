using Engine;

/// <summary>
/// A levelled skill: acts when its cooldown elapses (the overshoot is dropped), or every frame,
/// or both, as its info says; says what its next level would change.
/// </summary>
public abstract class SkillBase : Component
{
    public SkillInfo skillInfo;
    protected float timer;

    protected abstract void CooldownAction();
    protected abstract void ContiniousAction();
    protected abstract void SkillUpdateChange();
    public abstract void SkillReset();
    public abstract string SkillChange();

    protected override void Update()
    {
        HandleTimer();
        HandleContiniousAction();
    }

    void HandleTimer()
    {
        if (!skillInfo.hasCooldown) return;
        timer += Time.DeltaTime;
        if (timer >= skillInfo.GetCooldown())
        {
            timer = 0f;
            CooldownAction();
        }
    }

    protected void HandleContiniousAction()
    {
        if (skillInfo.hasContinousAction) ContiniousAction();
    }

    public void OnSkillUpdate()
    {
        skillInfo.level += 1;
        SkillUpdateChange();
    }

    /// <summary>0 right after an action, near 1 just before the next; 1 for a skill without cooldown.</summary>
    public float GetCooldownLerp() => skillInfo.hasCooldown ? timer / skillInfo.GetCooldown() : 1f;
}
