using Engine;

namespace Kestrune;

public enum PanelNames { MainMenu = 0, InGame = 1, GameWin = 2, GameWinIncremental = 3, GameLose = 4, LoadingScreen = 5 }

/// <summary>A panel and what to run each time it opens.</summary>
public struct UIPanelAndSetup
{
    public SceneObject UIPanel;
    public EventSlot UIPanelSetup;
}

/// <summary>Panel name to panel; not every name needs an entry.</summary>
public class UIPanels : Dictionary<PanelNames, UIPanelAndSetup> { }

/// <summary>Opens and closes the game's screens on request from wired events and buttons.</summary>
public class UIManager : Component
{
    public UIPanels UIPanelsDictionary = new();

    readonly DelayedOpen _delayedOpen;
    Routine? _delayedOpenRoutine;

    public UIManager()
    {
        _delayedOpen = new DelayedOpen(this);
        _delayedOpenRoutine = ReserveRoutine();
    }

    protected override void OnCreate() => Runtime.KeepAcrossScenes(GameObject);

    public void OpenPanel(PanelNames panelName, bool closeOtherPanels)
    {
        // Looked up before closing, so a name without an entry leaves the current screens up.
        if (!UIPanelsDictionary.TryGetValue(panelName, out var panel))
        {
            WarnMissing(panelName);
            return;
        }
        // This also closes the requested panel if it was open; Show then reactivates it and its
        // setup runs again.
        if (closeOtherPanels) CloseAllPanels();
        Show(panel);
    }

    /// <summary>Opens a panel unless it is already showing (then its setup is not run again).</summary>
    public void OpenPanel(PanelNames panelName)
    {
        if (!UIPanelsDictionary.TryGetValue(panelName, out var panel))
        {
            WarnMissing(panelName);
            return;
        }
        if (panel.UIPanel.ActiveInHierarchy) return;
        Show(panel);
    }

    public void OpenPanel(PanelNames[] names, bool closeOtherPanels)
    {
        if (closeOtherPanels) CloseAllPanels();
        // Passes false because closing again here would hide the panels opened earlier in the
        // loop.
        foreach (var name in names) OpenPanel(name, false);
    }

    public void OpenPanel(PanelNames name, bool closeOtherPanels, float delay)
    {
        if (closeOtherPanels) CloseAllPanels();
        // The win panel opens this way at every level's end: one opening waits on a reused routine.
        if (_delayedOpenRoutine is { IsDone: false })
        {
            OpenLater(name, closeOtherPanels, delay);
            return;
        }
        _delayedOpen.Arm(name, closeOtherPanels, delay);
        _delayedOpenRoutine = RestartRoutine(_delayedOpenRoutine, _delayedOpen);
    }

    // A second opening while one waits; apart, so the closure is made only here.
    void OpenLater(PanelNames name, bool closeOtherPanels, float delay) =>
        Utility.Delay(this, delay, () => OpenPanel(name, closeOtherPanels));

    public void ClosePanel(PanelNames panelName)
    {
        // A missing entry is skipped without a warning, unlike when opening.
        if (UIPanelsDictionary.TryGetValue(panelName, out var panel)) panel.UIPanel.SetActive(false);
    }

    public void CloseAllPanels()
    {
        foreach (var name in UIPanelsDictionary.Keys) ClosePanel(name);
    }

    public void OpenPrivacyPolicy() => Runtime.Analytics.OpenSettings();

    public void IncrementalTapToContinueClicked()
    {
        ClosePanel(PanelNames.GameWinIncremental);
        OpenPanel(PanelNames.GameWin);
    }

    public void OpenGameWin() => OpenPanel(PanelNames.GameWin);

    public void OnRunnerStart() => ClosePanel(PanelNames.MainMenu);

    public void OnNewLevelLoad()
    {
        ClosePanel(PanelNames.LoadingScreen);
        OpenPanel(PanelNames.MainMenu);
    }

    static void Show(UIPanelAndSetup panel)
    {
        panel.UIPanel.SetActive(true);
        panel.UIPanelSetup?.Invoke();
    }

    /// <summary>Opens a panel once a time has passed, step for step as <see cref="Utility.Delay"/> would.</summary>
    sealed class DelayedOpen(UIManager manager) : System.Collections.IEnumerator
    {
        PanelNames _name;
        bool _closeOthers, _done;
        float _time, _elapsed;

        public void Arm(PanelNames name, bool closeOthers, float time)
        {
            (_name, _closeOthers, _time) = (name, closeOthers, time);
            _elapsed = 0f;
            _done = false;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_done) return false;
            // The first test happens at once, so a time of 0 or less opens the panel this frame.
            if (_elapsed < _time)
            {
                _elapsed += manager.Runtime.Time.DeltaTime;
                return true;
            }
            _done = true;
            manager.OpenPanel(_name, _closeOthers);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    void WarnMissing(PanelNames name) => Log.Warning("No value for key: " + name + " exists");
}
