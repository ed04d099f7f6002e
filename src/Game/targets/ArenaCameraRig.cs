using Engine;

/// <summary>Gives the arena its cameras before its first frame, when the runner is known.</summary>
public sealed class ArenaCameraRig : Component
{
    /// <summary>Builds the cameras for the arena; set by the arena's template.</summary>
    public Action<GameEnd> addCameras = null!;

    protected override void Start()
    {
        var arena = GetComponent<GameEnd>();
        if (arena != null) addCameras(arena);
    }
}
