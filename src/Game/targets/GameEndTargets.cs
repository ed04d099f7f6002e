using Engine;

/// <summary>Shows the arena decoration of the current era only.</summary>
public class GameEndTargets : Component
{
    public IntegerVariable eraLevel = null!;
    public SceneObject[] gameEndTargetVisuals = [];

    protected override void OnCreate()
    {
        // Eras beyond the last decoration keep the last one.
        if (gameEndTargetVisuals.Length > 0) SetGameEndTarget(Math.Clamp(eraLevel.Value, 0, gameEndTargetVisuals.Length - 1));
    }

    public void SetGameEndTarget(int index)
    {
        for (int i = 0; i < gameEndTargetVisuals.Length; i++) gameEndTargetVisuals[i].SetActive(false);
        gameEndTargetVisuals[index].SetActive(true);
    }

    public void OnTrigger(Component other) => Enabled = false;
}
