using Engine;

/// <summary>
/// Hides the road's bar once the runner has come to the end of the course it measures, and shows
/// it again for the next run: in the arena it has nothing left to show, and the arena's camera,
/// looking down the rows from low, brings the far towers up under it.
/// </summary>
public class HideOnArrival : Component
{
    public RoadProgress progress = null!;
    public BooleanVariable isGameEndStarted = null!;
    public SceneObject target = null!;

    protected override void LateUpdate()
    {
        bool show = progress.Progress < 1f && !isGameEndStarted.Value;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
