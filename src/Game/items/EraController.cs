using Engine;

/// <summary>Shows the character model of the current era and hides the others.</summary>
public class EraController : Component
{
    public IntegerVariable eraLevel = null!;
    public SceneObject[] players = [];

    protected override void OnCreate()
    {
        for (int i = 0; i < players.Length; i++) players[i].SetActive(i == ShownIndex(eraLevel.Value, players.Length));
    }

    /// <summary>Eras past the last model keep the last one, so the runner never vanishes.</summary>
    public static int ShownIndex(int era, int models) => Math.Clamp(era, 0, Math.Max(0, models - 1));
}
