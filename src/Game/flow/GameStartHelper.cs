using Engine;
using Engine.Analytics;
using Engine.Input;

namespace Kestrune;

/// <summary>The first tap of a level that is not on the UI, Space or Enter, or the gamepad's A or Start, starts the run, once.</summary>
public class GameStartHelper : Component
{
    public BooleanVariable isGameStarted = null!;
    public GameEvent runnerStart = null!;
    public IntegerVariable level = null!;
    bool didGameStart;
    // Made with the object: the report goes out in the frame of the tap.
    readonly AnalyticsParameters startParameters = new();

    protected override void OnCreate() => isGameStarted.Value = false;

    protected override void Update()
    {
        if (didGameStart) return;
        bool tapped = Input.PointerPressed && !Utility.IsPointerOverUIObject(Runtime);
        // A key only while nothing is paused over the level, and not one that pressed a focused button.
        bool keyed = Time.TimeScale > 0f && !Runtime.Ui.SubmitTaken && (Input.KeyPressed(Key.Space) || Input.KeyPressed(Key.Enter)
            || Input.PadPressed(PadButton.A) || Input.PadPressed(PadButton.Start));
        if (!tapped && !keyed) return;
        // These steps run to the end in the frame of the tap, although the object goes inactive at once.
        isGameStarted.Toggle();
        GameObject.SetActive(false);
        runnerStart.Raise();
        Runtime.Analytics.LevelStarted(level.Value, startParameters.Set("original_level_id", level.Value));
        didGameStart = true;
    }
}
