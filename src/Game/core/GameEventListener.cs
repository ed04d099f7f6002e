using Engine;

/// <summary>Calls its wired response whenever its event is raised, while it is enabled.</summary>
public class GameEventListener : Component
{
    public GameEvent gameEvent = null!;
    public EventSlot response = new();

    protected override void OnEnable() => gameEvent.RegisterListener(this);

    protected override void OnDisable() => gameEvent.UnregisterListener(this);

    public void OnEventRaised() => response.Invoke();
}
