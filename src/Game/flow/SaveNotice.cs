using Engine;
using Kestrune;

/// <summary>
/// Tells the player when progress could not be saved: a small line shown for a few seconds. A
/// fault that goes on is told once; one that comes back after saving worked again is told again.
/// The saves themselves try again each time.
/// </summary>
public sealed class SaveNotice : Component
{
    public SceneObject notice = null!;
    public float shownSeconds = 4f;

    int _toldRuns;
    float _left;

    protected override void OnCreate() => notice.SetActive(false);

    protected override void LateUpdate()
    {
        int runs = SaveSystem.FailureRuns(Runtime);
        if (runs != _toldRuns)
        {
            _toldRuns = runs;
            _left = shownSeconds;
            notice.SetActive(true);
            return;
        }
        if (_left <= 0f) return;
        // Unscaled: the pause menu stops the game's clock, not the notice's.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) notice.SetActive(false);
    }
}
