using Engine;
using Engine.Physics;

/// <summary>Tells when the runner (anything under an object tagged "Player") enters its trigger.</summary>
public sealed class PlayerTrigger : Component
{
    public EventSlot onPlayerEnter { get; } = new();

    protected override void OnTriggerEnter(Collider other)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.CompareTag(GameNames.PlayerTag)) continue;
            onPlayerEnter.Invoke();
            return;
        }
    }
}
