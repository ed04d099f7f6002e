using Engine.Analytics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

public sealed class RuntimeOptions
{
    /// <summary>Persistent-data folder; null resolves the user's folder for <see cref="AppFolderName"/> (see <see cref="DataFolder"/>).</summary>
    public string? DataDir { get; init; }
    /// <summary>The application's folder under the user's data folder; needed when <see cref="DataDir"/> is null.</summary>
    public string? AppFolderName { get; init; }
    /// <summary>Folder holding shipped resources; null means "assets" next to the executable.</summary>
    public string? AssetsDir { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Writes the log to the console (off for tests by default).</summary>
    public bool ConsoleLog { get; init; }
    /// <summary>Writes the log file under the data folder.</summary>
    public bool FileLog { get; init; } = true;
    /// <summary>The log file's name in the data folder's "logs" folder.</summary>
    public string LogFileName { get; init; } = "game.log";
}

/// <summary>
/// Everything one running game owns: its services (this file), its objects (Runtime.Objects.cs)
/// and the frame loop (Runtime.Frame.cs). Hosts drive it with <see cref="Tick"/>; nothing in it is
/// static, so tests can run many at once.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    /// <exception cref="ArgumentException">Neither a data folder nor a plain application folder name is given, or the log file name is not a plain file name.</exception>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Data = new DataFolder(DataFolder.Resolve(options.DataDir, options.AppFolderName));
        Log = new Log { Verbose = options.Verbose };
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink(options.Verbose));
        if (options.FileLog) Log.AddSink(new FileLogSink(Data.LogFilePath(options.LogFileName)));
        foreach (var name in Data.RemoveStaleTemporaries())
            Log.Info("Removed " + name + ", left in " + Data.Root + " by an interrupted save.");
        Random = new RandomSource(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Preferences = new PreferenceStore(Data.PathOf("prefs.json"), Log);
        Resources = new ResourceStore(options.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Layers = new LayerTable();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Pool = new ObjectPool(this);
        Graphics = new GraphicsState(this);
        Ui = new UISystem(this);
        Audio = new AudioSystem(this);
        Haptics = new Haptics(this);
        Analytics = new AnalyticsReporter(this);
        MakeDestroyFlushAhead();
    }

    public RuntimeOptions Options { get; }
    public Engine.Hosting.DeviceInfo Device { get; } = new();
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public RandomSource Random { get; }
    public DataFolder Data { get; }
    public PreferenceStore Preferences { get; }
    public ResourceStore Resources { get; }
    public LayerTable Layers { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public ObjectPool Pool { get; }
    public GraphicsState Graphics { get; }
    public UISystem Ui { get; }
    public AudioSystem Audio { get; }
    public Haptics Haptics { get; }
    public AnalyticsReporter Analytics { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Set by a host that can quit (Esc, or a game's own quit).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
    /// <summary>
    /// Asked when the window's close button is pressed: false keeps the window open (an editor
    /// with unsaved work warns first). Unset, the window closes.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    public void Dispose()
    {
        Analytics.Dispose();
        Audio.Dispose();
        Log.Dispose();
        Physics.Dispose();
    }
}
