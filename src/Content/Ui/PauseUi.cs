using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The pause panel on a canvas of its own, above the game's panels and below the curtain: a dim
/// backdrop that takes every tap, a card with resume, the sound and music switches, settings and
/// quit; under it the pause button, above it the sound key's notice and the settings panel.
/// The music plays from here, so it runs on across levels.
/// </summary>
public static class PauseUi
{
    public static PauseMenu Build(Runtime runtime) => Build(runtime, out _);

    public static PauseMenu Build(Runtime runtime, out SettingsPanel settings)
    {
        var root = runtime.CreateObject("Pause UI");
        runtime.KeepAcrossScenes(root);
        root.AddComponent<UICanvas>(c => c.SortOrder = 50);

        // Under the panel: the way to pause by touch, at the top right under the run's stats.
        PauseMenu menu = null!;
        var pause = Look.Button(root, "Pause button", "II", Look.TopRight, new Vector2(-40, -395), new Vector2(110, 110), new Color(0.08f, 0.1f, 0.2f, 0.7f), () => menu.Pause());
        pause.GameObject.GetComponentInChildren<UIText>()!.Color = Color.White;
        // Esc does its work from the keyboard; focused, it would take the Space that starts a run.
        pause.Focusable = false;
        var panel = root.AddChild("Pause");
        panel.AddComponent<UIRect>().Stretch();
        // A raycast target, or a tap would go through it to the buttons of the panel underneath.
        panel.AddComponent<UIImage>(i =>
        {
            i.Color = Look.Ink.WithAlpha(0.7f);
            i.RaycastTarget = true;
        });
        var card = Look.Panel(panel, "Card", Look.Centre, Vector2.Zero, new Vector2(820, 1160), new Color(0.1f, 0.13f, 0.28f, 0.97f)).GameObject;
        Look.Text(card, "Heading", "PAUSED", Look.Top, new Vector2(0, -110), new Vector2(760, 140), 100, Look.Gold);

        var music = root.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundTemplates.MusicLoop();
            s.Volume = 0.22f;
            s.Loop = true;
            s.IsMusic = true;
        });
        var buttonSize = new Vector2(640, 120);
        SettingsPanel settingsPanel = null!;
        Look.Button(card, "Resume button", "Resume", Look.Top, new Vector2(0, -280), buttonSize, Look.Good, () => menu.Resume());
        var sound = Look.Button(card, "Sound switch", "Sound: on", Look.Top, new Vector2(0, -430), buttonSize, Look.Accent, () => menu.ToggleSound());
        var musicButton = Look.Button(card, "Music switch", "Music: on", Look.Top, new Vector2(0, -580), buttonSize, Look.Accent, () => menu.ToggleMusic());
        Look.Button(card, "Settings button", "Settings", Look.Top, new Vector2(0, -730), buttonSize, Look.Accent, () => settingsPanel.Open());
        Look.Button(card, "Quit button", "Quit", Look.Top, new Vector2(0, -880), buttonSize, Look.Bad, () => menu.Quit());
        Look.Text(card, "Hint", "Esc resumes  ·  M sound", Look.Bottom, new Vector2(0, 45), new Vector2(760, 60), 38, new Color(0.75f, 0.8f, 0.95f));

        // Above the game's panels and the pause card alike, where the level's title would be read.
        var notice = Look.Panel(root, "Sound notice", Look.Centre, new Vector2(0, 300), new Vector2(420, 100), Look.Ink.WithAlpha(0.85f));
        var noticeText = Look.Text(notice.GameObject, "Text", SoundNotice.OnText, Look.Centre, Vector2.Zero, new Vector2(400, 90), 56, Color.White);
        var soundNotice = root.AddComponent<SoundNotice>(n =>
        {
            n.notice = notice.GameObject;
            n.text = noticeText;
        });
        menu = root.AddComponent<PauseMenu>(m =>
        {
            m.soundNotice = soundNotice;
            m.panel = panel;
            m.soundLabel = sound.GameObject.GetComponentInChildren<UIText>();
            m.musicLabel = musicButton.GameObject.GetComponentInChildren<UIText>();
            m.music = music;
        });
        var gameSettings = root.AddComponent<GameSettings>(g => g.music = music);
        settings = settingsPanel = SettingsUi.Build(runtime, menu, gameSettings);
        // Esc and Back close the settings before they touch the pause panel.
        menu.closeOverlay = settingsPanel.CloseIfOpen;
        return menu;
    }
}
