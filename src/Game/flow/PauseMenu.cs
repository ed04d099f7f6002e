using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.UI;

/// <summary>
/// Esc, the gamepad's Start once a run is going, or the window losing the focus, stops the game
/// under a panel: resume, sound and music switches, quit. Esc, Start or B on the panel goes back
/// (out of a panel over it first, else to the game). M switches the sound at any time. The
/// switches are kept in the preferences.
/// </summary>
public class PauseMenu : Component
{
    public const string SoundKey = "SOUND_ON";
    public const string MusicKey = "MUSIC_ON";

    public SceneObject panel = null!;
    public UIText? soundLabel;
    public UIText? musicLabel;
    public AudioSource? music;
    /// <summary>Tells the sound key's new state wherever the player is.</summary>
    public SoundNotice? soundNotice;
    /// <summary>Closes a panel open over this one (settings), true if there was one: Esc goes back there first.</summary>
    public Func<bool>? closeOverlay;
    /// <summary>Whether a run is going: before it, the gamepad's Start starts one rather than pausing.</summary>
    public BooleanVariable? isGameStarted;
    bool _runWasGoing;

    float _timeScaleBefore = 1f;
    bool _wasFocused;

    public bool IsPaused { get; private set; }
    public bool SoundOn => Runtime.Audio.SoundOn;
    public bool MusicOn { get; private set; } = true;

    protected override void OnCreate()
    {
        Runtime.Audio.SoundOn = Runtime.Preferences.GetInt(SoundKey, 1) != 0;
        MusicOn = Runtime.Preferences.GetInt(MusicKey, 1) != 0;
        panel.SetActive(false);
        UpdateLabels();
    }

    protected override void Start()
    {
        // A window that never had the focus (a fresh window under some desktops) does not pause;
        // only losing it does.
        _wasFocused = Input.WindowFocused;
        if (MusicOn) music?.Play();
    }

    protected override void Update()
    {
        bool focused = Input.WindowFocused;
        // A Start that pressed a focused button, or that starts the run this frame, is not a pause.
        bool start = Input.PadPressed(PadButton.Start) && !Runtime.Ui.SubmitTaken;
        bool back = Input.KeyPressed(Key.Escape)
            || (IsPaused && (start || Input.PadPressed(PadButton.B)))
            || (!IsPaused && start && (isGameStarted == null || _runWasGoing));
        _runWasGoing = isGameStarted?.Value == true;
        if (back)
        {
            if (!IsPaused) Pause();
            else if (closeOverlay?.Invoke() != true) Resume();
        }
        else if (_wasFocused && !focused)
        {
            Pause();
        }
        _wasFocused = focused;
        if (Input.KeyPressed(Key.M))
        {
            ToggleSound();
            soundNotice?.Show(SoundOn);
        }
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = _timeScaleBefore;
        panel.SetActive(false);
    }

    public void ToggleSound()
    {
        Runtime.Audio.SoundOn = !Runtime.Audio.SoundOn;
        Runtime.Preferences.SetInt(SoundKey, Runtime.Audio.SoundOn ? 1 : 0);
        UpdateLabels();
    }

    public void ToggleMusic()
    {
        MusicOn = !MusicOn;
        Runtime.Preferences.SetInt(MusicKey, MusicOn ? 1 : 0);
        if (MusicOn) music?.Play();
        else music?.Stop();
        UpdateLabels();
    }

    public void Quit() => Runtime.Quit();

    void UpdateLabels()
    {
        if (soundLabel != null) soundLabel.Text = Runtime.Audio.SoundOn ? "Sound: on" : "Sound: off";
        if (musicLabel != null) musicLabel.Text = MusicOn ? "Music: on" : "Music: off";
    }
}
