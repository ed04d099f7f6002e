using Engine;

namespace Kestrune;

/// <summary>Animation clips call these at chosen frames; they forward to wired event slots.</summary>
public class AnimationEventCaller : Component
{
    public EventSlot? Event = new();
    public EventSlot? BossAnimationEvent = new();

    public void CallEvent()
    {
        Log.Info("Event invoked");
        Event?.Invoke();
    }

    public void BossEvent()
    {
        Log.Info("Boss event");
        BossAnimationEvent?.Invoke();
    }
}
