using System.Collections;
using Engine;
using Engine.Animation;

namespace Kestrune;

public enum AnimationParameters { Default = 0 }

/// <summary>Lets wired events fire animator parameters by name and fade the upper layer in and out.</summary>
public class AnimationController : Component
{
    Animator m_Animator = null!;

    protected override void Start() => m_Animator = GetComponent<Animator>()!;

    public void ActivateTrigger(AnimationParameters state) => m_Animator.SetTrigger(state.ToString());
    public void SetBool(AnimationParameters state, bool value) => m_Animator.SetBool(state.ToString(), value);
    public void SetFloat(AnimationParameters state, float value) => m_Animator.SetFloat(state.ToString(), value);

    public void IncreaseWeight() => StartRoutine(SetLayerWeight(1, 1f, 0.3f));
    public void DecreaseWeight() => StartRoutine(SetLayerWeight(1, 0f, 0.3f));

    // Overlapping fades are not cancelled: the one started later writes last in each frame.
    IEnumerator SetLayerWeight(int layerIndex, float target, float time)
    {
        float start = m_Animator.GetLayerWeight(layerIndex);
        float timer = 0f;
        while (timer < time)
        {
            timer += Time.DeltaTime;
            m_Animator.SetLayerWeight(layerIndex, start + (target - start) * MathF.Min(1f, timer / time));
            yield return null;
        }
    }
}
