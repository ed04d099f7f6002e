using Engine;

namespace Kestrune;

/// <summary>Hides a start-screen object once the run has started.</summary>
public class DisableOnRunnerStart : Component
{
    public BooleanVariable isGameStarted = null!;

    protected override void Update()
    {
        if (isGameStarted.Value) GameObject.SetActive(false);
    }
}
