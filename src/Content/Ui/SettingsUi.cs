/*
 * Keeps the player's settings in two places: the preferences, which hold them between runs, and
 * the live audio, camera and graphics objects, where a change is felt at once. GameSettings copies
 * the saved values into those objects when it is created, and its setters then write to both,
 * except that the lens palette lives in the preferences alone. SettingsPanel holds no values of
 * its own: a slider or switch calls a setter, and the switch captions are read back from
 * GameSettings. SettingsUi.Build joins them and needs a PauseMenu and a GameSettings that exist
 * already, since opening the panel pauses the game through that menu.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The player's settings, kept in the preferences and applied at start: the three volumes, the
/// quality level, the lens colours, reduced motion and the frame-rate readout.
/// </summary>
public sealed class GameSettings : Component
{
    /// <summary>
    /// These strings are the names the values are saved under; changing one makes the saved value
    /// unreachable, and the setting falls back to its default.
    /// </summary>
    public const string MasterVolumeKey = "MASTER_VOLUME", SoundVolumeKey = "SOUND_VOLUME", MusicVolumeKey = "MUSIC_VOLUME";
    public const string LensPaletteKey = "LENS_PALETTE", ReducedMotionKey = "REDUCED_MOTION", FrameRateKey = "SHOW_FPS";

    /// <summary>
    /// May be null: Quality then reads as high, and SetQuality still saves the choice.
    /// </summary>
    public QualitySettingsHelper? qualityHelper;
    /// <summary>The music that is playing, which takes a new volume at once.</summary>
    public AudioSource? music;

    /// <summary>
    /// The readout state last applied or saved here, against which Update detects a change made
    /// elsewhere.
    /// </summary>
    bool _frameRateShown;

    public float MasterVolume => Runtime.Audio.MasterVolume;
    public float SoundVolume => Runtime.Audio.SoundVolume;
    public float MusicVolume => Runtime.Audio.MusicVolume;
    public bool ColourBlindLenses => UsesColourBlindLenses(Runtime);
    /// <summary>
    /// Derived from the shake scale, not from the preference. The exact comparison holds because
    /// this class writes just the literals 0 and 1 to it.
    /// </summary>
    public bool ReducedMotion => Runtime.Graphics.VirtualCameras.ShakeScale == 0f;
    public bool FrameRateShown => Runtime.Graphics.Settings.ShowFrameRate;
    public QualitySettingsHelper.Quality Quality => qualityHelper?.Chosen ?? QualitySettingsHelper.Quality.high;

    /// <summary>Blue and orange lenses instead of blue and red; read as each lens is built.</summary>
    public static bool UsesColourBlindLenses(Runtime runtime) => runtime.Preferences.GetInt(LensPaletteKey, 0) == 1;

    /// <summary>
    /// A missing key gives the default: full volumes, camera shake on, readout hidden. The
    /// readout's state is also copied into the field, so the first Update does not take the loaded
    /// value for a change and save it again.
    /// </summary>
    protected override void OnCreate()
    {
        var prefs = Runtime.Preferences;
        Runtime.Audio.MasterVolume = Percent(prefs.GetInt(MasterVolumeKey, 100));
        Runtime.Audio.SoundVolume = Percent(prefs.GetInt(SoundVolumeKey, 100));
        Runtime.Audio.MusicVolume = Percent(prefs.GetInt(MusicVolumeKey, 100));
        Runtime.Graphics.VirtualCameras.ShakeScale = prefs.GetInt(ReducedMotionKey, 0) == 1 ? 0f : 1f;
        Runtime.Graphics.Settings.ShowFrameRate = _frameRateShown = prefs.GetInt(FrameRateKey, 0) == 1;
    }

    /// <summary>
    /// Turns a stored percent into a volume from 0 to 1, clamping first so that a damaged
    /// preference cannot go out of range: 80 gives 0.8, 250 gives 1 and -5 gives 0. The float
    /// divisor avoids integer division, which would turn 80 into 0.
    /// </summary>
    static float Percent(int value) => Math.Clamp(value, 0, 100) / 100f;

    protected override void Update()
    {
        // F3 turns the readout too: keep what it left.
        bool shown = Runtime.Graphics.Settings.ShowFrameRate;
        // Without this early return the preference would be written on every frame.
        if (shown == _frameRateShown) return;
        _frameRateShown = shown;
        Runtime.Preferences.SetInt(FrameRateKey, shown ? 1 : 0);
    }

    public void SetMasterVolume(float value)
    {
        Runtime.Audio.MasterVolume = value;
        // Saves what the audio reports after the assignment rather than the argument, so the
        // preference follows the volume in force.
        Store(MasterVolumeKey, Runtime.Audio.MasterVolume);
    }

    public void SetSoundVolume(float value)
    {
        Runtime.Audio.SoundVolume = value;
        Store(SoundVolumeKey, Runtime.Audio.SoundVolume);
    }

    public void SetMusicVolume(float value)
    {
        Runtime.Audio.MusicVolume = value;
        Store(MusicVolumeKey, Runtime.Audio.MusicVolume);
    }

    void Store(string key, float volume)
    {
        // Rounded because a bare cast cuts off the fraction: a product of 56.99999 is stored as
        // 57, not 56. This is the inverse of Percent, to the nearest whole percent.
        Runtime.Preferences.SetInt(key, (int)MathF.Round(volume * 100f));
        // A playing source hears the new level only when its volume is set again.
        if (music != null) music.Volume = music.Volume;
    }

    public void SetQuality(QualitySettingsHelper.Quality level)
    {
        qualityHelper?.SetQuality(level);
        Runtime.Preferences.SetInt(QualitySettingsHelper.QualityKey, (int)level);
    }

    /// <summary>
    /// Writes the preference and nothing else; UsesColourBlindLenses picks it up the next time it
    /// is asked.
    /// </summary>
    public void SetColourBlindLenses(bool on) => Runtime.Preferences.SetInt(LensPaletteKey, on ? 1 : 0);

    public void SetReducedMotion(bool on)
    {
        Runtime.Graphics.VirtualCameras.ShakeScale = on ? 0f : 1f;
        Runtime.Preferences.SetInt(ReducedMotionKey, on ? 1 : 0);
    }

    public void SetFrameRateShown(bool on)
    {
        // The field is set along with the graphics setting, so Update sees no difference and does
        // not save the same change a second time.
        Runtime.Graphics.Settings.ShowFrameRate = _frameRateShown = on;
        Runtime.Preferences.SetInt(FrameRateKey, on ? 1 : 0);
    }
}

/// <summary>
/// The settings panel, on a canvas above the pause panel: three volume sliders and switches for
/// quality, lens colours, reduced motion and the frame-rate readout, then Back. It opens from the
/// menu's Settings button and the pause panel's; the game stands paused under it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public GameSettings settings = null!;
    public PauseMenu pause = null!;
    public SceneObject panel = null!;
    public UISlider master = null!, sound = null!, musicSlider = null!;
    public UIText qualityLabel = null!, lensLabel = null!, motionLabel = null!, frameRateLabel = null!;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>
    /// Hides the panel object, not the object this component sits on. The panel field must be
    /// assigned before this runs, which Build does in its AddComponent callback.
    /// </summary>
    protected override void OnCreate() => panel.SetActive(false);

    public void Open()
    {
        // From the menu too: the game pauses under the panel, and Back leaves the pause panel.
        pause.Pause();
        // The controls are refreshed on each opening because values can change while the panel is
        // closed, as the readout does with F3. This happens before the panel is activated, so it
        // does not appear with old values.
        master.Show(settings.MasterVolume);
        sound.Show(settings.SoundVolume);
        musicSlider.Show(settings.MusicVolume);
        UpdateLabels();
        panel.SetActive(true);
    }

    /// <summary>
    /// Does not resume the game: the pause that Open asked for stays in force until the pause menu
    /// ends it.
    /// </summary>
    public void Close() => panel.SetActive(false);

    /// <summary>Closes the panel if it is open; true when it was.</summary>
    public bool CloseIfOpen()
    {
        // PauseUi hands this method to the pause menu as closeOverlay, so the result tells the
        // menu whether there was a panel to close.
        if (!IsOpen) return false;
        Close();
        return true;
    }

    public void NextQuality()
    {
        // Steps through the levels and wraps: 0 to 1, 1 to 2, 2 back to 0. The arithmetic relies
        // on the levels being numbered 0 to 2, so adding a level means changing the 3.
        settings.SetQuality((QualitySettingsHelper.Quality)(((int)settings.Quality + 1) % 3));
        UpdateLabels();
    }

    public void ToggleLenses()
    {
        settings.SetColourBlindLenses(!settings.ColourBlindLenses);
        UpdateLabels();
    }

    public void ToggleMotion()
    {
        settings.SetReducedMotion(!settings.ReducedMotion);
        UpdateLabels();
    }

    public void ToggleFrameRate()
    {
        settings.SetFrameRateShown(!settings.FrameRateShown);
        UpdateLabels();
    }

    /// <summary>
    /// Reads the state back from the settings instead of trusting the click, so a caption shows
    /// what took effect.
    /// </summary>
    public void UpdateLabels()
    {
        qualityLabel.Text = "Quality: " + settings.Quality;
        lensLabel.Text = settings.ColourBlindLenses ? "Lenses: blue and orange" : "Lenses: blue and red";
        motionLabel.Text = settings.ReducedMotion ? "Reduced motion: on" : "Reduced motion: off";
        frameRateLabel.Text = settings.FrameRateShown ? "Frame rate: shown" : "Frame rate: hidden";
    }
}

public static class SettingsUi
{
    /// <summary>"Master volume 80 %" for every whole percent, made here so a drag formats nothing.</summary>
    public static string[] PercentLabels(string caption)
    {
        // 101 entries, because both 0 and 100 are included; the index is the percent itself.
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = caption + " " + i.ToString(CultureInfo.InvariantCulture) + " %";
        return texts;
    }

    public static SettingsPanel Build(Runtime runtime, PauseMenu pause, GameSettings settings)
    {
        var root = runtime.CreateObject("Settings UI");
        // Kept with the pause UI, which also outlives a scene change and holds a reference to this
        // panel.
        runtime.KeepAcrossScenes(root);
        root.AddComponent<UICanvas>(c => c.SortOrder = 55);
        var panel = root.AddChild("Settings");
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<UIImage>(i =>
        {
            // The backdrop is a raycast target so that taps beside the card do not reach the pause
            // panel underneath.
            i.Color = Look.Ink.WithAlpha(0.6f);
            i.RaycastTarget = true;
        });
        var card = Look.Panel(panel, "Card", Look.Centre, Vector2.Zero, new Vector2(880, 1500), new Color(0.1f, 0.13f, 0.28f, 0.97f)).GameObject;
        Look.Text(card, "Heading", "SETTINGS", Look.Top, new Vector2(0, -90), new Vector2(800, 120), 90, Look.Gold);

        // Assigned near the end, once the controls it needs exist. The button callbacks capture
        // the variable, not its present null, so they work as long as no click arrives before the
        // assignment.
        SettingsPanel view = null!;
        // A running cursor shared by the two local functions below, so the order of their calls is
        // the layout from top to bottom. Sliders land at -230, -400 and -570, switches at -740,
        // -875, -1010 and -1145; that leaves -1280, and Back sits at -1300. Another row pushes the
        // later ones down and may need a taller card than 1500.
        float y = -230;
        UISlider Slider(string name, string caption, Action<float> changed)
        {
            var label = Look.Text(card, name + " caption", caption, Look.Top, new Vector2(0, y), new Vector2(700, 60), 44, new Color(0.85f, 0.9f, 1f));
            var track = Look.Panel(card, name, Look.Top, new Vector2(0, y - 75), new Vector2(640, 56), new Color(0.05f, 0.07f, 0.16f));
            var fill = Look.Panel(track.GameObject, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(640, 56), Look.Accent);
            var knob = Look.Panel(track.GameObject, "Knob", Look.Centre, Vector2.Zero, new Vector2(76, 76), Color.White);
            var slider = track.GameObject.AddComponent<UISlider>(s =>
            {
                s.Fill = fill;
                s.Knob = knob.Rect;
                s.Label = label;
                s.Labels = PercentLabels(caption);
            });
            slider.OnValueChanged.Bind(changed);
            y -= 170;
            return slider;
        }
        // The button starts with an empty caption; the returned text is what UpdateLabels fills
        // in.
        UIText Switch(string name, Action clicked)
        {
            var button = Look.Button(card, name, "", Look.Top, new Vector2(0, y), new Vector2(700, 110), Look.Accent, clicked);
            y -= 135;
            return button.GameObject.GetComponentInChildren<UIText>()!;
        }

        var master = Slider("Master volume", "Master volume", settings.SetMasterVolume);
        var sound = Slider("Sound volume", "Sound volume", settings.SetSoundVolume);
        var music = Slider("Music volume", "Music volume", settings.SetMusicVolume);
        var quality = Switch("Quality switch", () => view.NextQuality());
        var lenses = Switch("Lens switch", () => view.ToggleLenses());
        var motion = Switch("Motion switch", () => view.ToggleMotion());
        var frameRate = Switch("Frame rate switch", () => view.ToggleFrameRate());
        Look.Button(card, "Back button", "Back", Look.Top, new Vector2(0, y - 20), new Vector2(640, 120), Look.Good, () => view.Close());

        view = root.AddComponent<SettingsPanel>(p =>
        {
            p.settings = settings;
            p.pause = pause;
            p.panel = panel;
            p.master = master;
            p.sound = sound;
            p.musicSlider = music;
            p.qualityLabel = quality;
            p.lensLabel = lenses;
            p.motionLabel = motion;
            p.frameRateLabel = frameRate;
        });
        // Gives the empty switch captions their first text, which requires the settings to have
        // been created by now.
        view.UpdateLabels();
        return view;
    }
}
