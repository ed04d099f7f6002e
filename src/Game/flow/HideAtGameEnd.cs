using Engine;

/// <summary>
/// Hides a piece of the run's HUD once the level's end has begun, and shows it again when the next
/// level begins: the road's bar has nothing left to show in the arena, where it lay over the far
/// rows of towers.
/// </summary>
public class HideAtGameEnd : Component
{
    public BooleanVariable isGameEndStarted = null!;
    public SceneObject target = null!;

    protected override void LateUpdate()
    {
        bool show = !isGameEndStarted.Value;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
