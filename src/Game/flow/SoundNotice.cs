using Engine;
using Engine.UI;

/// <summary>
/// A short line that answers the sound key: "Sound off" or "Sound on" for a moment. The key
/// works from anywhere in the game, so without it the switch would go unseen outside the pause card.
/// </summary>
public sealed class SoundNotice : Component
{
    public const string OffText = "Sound off";
    public const string OnText = "Sound on";

    public SceneObject notice = null!;
    public UIText text = null!;
    public float shownSeconds = 1.5f;

    float _left;

    public bool IsShowing => notice.ActiveSelf;

    protected override void OnCreate() => notice.SetActive(false);

    public void Show(bool soundOn)
    {
        text.Text = soundOn ? OnText : OffText;
        _left = shownSeconds;
        notice.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        // Unscaled: the key works while the game is paused too.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) notice.SetActive(false);
    }
}
