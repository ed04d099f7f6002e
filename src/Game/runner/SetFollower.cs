using Engine;
using Engine.Cameras;

/// <summary>Points a virtual camera at the player when the scene starts.</summary>
public class SetFollower : Component
{
    public VirtualCamera vcam = null!;

    protected override void Start()
    {
        var player = Runtime.FindWithTag(GameNames.PlayerTag);
        if (player != null) vcam.Follow = player.Transform;
    }
}
