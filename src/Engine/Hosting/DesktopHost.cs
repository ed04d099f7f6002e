using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Hosting;

public sealed class DesktopHostOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The window's title; the application passes its name.</summary>
    public string Title { get; init; } = "";
    /// <summary>Writes a PNG of the picture after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>TrueType font for labels and UI; null uses the shipped one, falling back to Raylib's own.</summary>
    public string? FontPath { get; init; }
    /// <summary>Wraps the window's input (autoplay drives the pointer this way).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; init; }
    /// <summary>Opens the window at <see cref="DesktopHost.FirstWindowSize"/> of its monitor instead of Width x Height.</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>
    /// Opens the window where it was left, at its size and in fullscreen if it was (all kept in the
    /// preferences), and keeps them there when the game ends. One that no longer fits any monitor,
    /// or the first time, opens as <see cref="FitToMonitor"/> says.
    /// </summary>
    public bool RememberWindow { get; init; }
    /// <summary>The window's icon; null leaves the system's own.</summary>
    public WindowIcon? Icon { get; init; }
}

/// <summary>The window cannot be opened (no display, or one that does not answer); the message is one line for the player.</summary>
public sealed class NoWindowException(string message) : InvalidOperationException(message);

/// <summary>
/// A resizable portrait Raylib window on a real-time clock, with the audio device opened when
/// there is one. Esc quits, F11 toggles fullscreen, F3 toggles the frame-rate readout.
/// </summary>
/// <exception cref="NoWindowException">There is no display to open the window on.</exception>
public sealed class DesktopHost : Host
{
    public const string DefaultFontFile = "fonts/DejaVuSans-Bold.ttf";

    readonly DesktopHostOptions _options;
    readonly RaylibRenderer _renderer;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _lastFrame = double.NaN;
    bool _closed;

    public DesktopHost(Runtime runtime, DesktopHostOptions? options = null)
        : base(runtime, options?.WrapInput?.Invoke(new RaylibInputSource(runtime.Log)) ?? new RaylibInputSource(runtime.Log))
    {
        _options = options ?? new DesktopHostOptions();
        // Raylib does not stop when its window library finds no display: it goes on to set up
        // OpenGL without one and the process dies of a segmentation fault. So ask first.
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable, DisplayCheck.X11Answers) is { } problem)
        {
            runtime.Log.Write(LogLevel.Error, problem, toConsole: false);
            throw new NoWindowException(problem);
        }
        Diagnostics.RaylibTraceLog.Route(runtime.Log, runtime.Options.Verbose);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        DisplayCheck.LetGo();
        if (!Raylib.IsWindowReady())
        {
            const string failed = "the window could not be opened; run with --headless to play without one";
            runtime.Log.Write(LogLevel.Error, failed, toConsole: false);
            throw new NoWindowException(failed);
        }
        // Esc is the game's: it pauses rather than closes.
        Raylib.SetExitKey(KeyboardKey.Null);
        bool restored = _options.RememberWindow && RestoreWindow(runtime.Preferences);
        if (!restored && _options.FitToMonitor) FitToMonitor();
        _options.Icon?.SetOnWindow();

        var font = _options.FontPath ?? Path.Combine(runtime.Resources.AssetsRoot, DefaultFontFile);
        try
        {
            _renderer = new RaylibRenderer(runtime, font);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        // Scenes built before the first frame already convert against the real window.
        runtime.Input.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), runtime.Input.Dpi);
        runtime.Renderer = _renderer;
        runtime.Ui.TextMeasurer = _renderer.TextMeasurer;
        runtime.Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open ({Rlgl.GetVersion()})");
        // Without a sound device this warns once and the game plays on in silence.
        runtime.Audio.OpenDevice();
    }

    /// <summary>
    /// The first window on a monitor of this size: the portrait 9:16 view within 85 % of its height
    /// (and of its width), so that it fits with the task bar and title bar on any screen. A monitor
    /// that reports no size gets the default.
    /// </summary>
    public static (int Width, int Height) FirstWindowSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (DesktopHostOptions.DefaultWidth, DesktopHostOptions.DefaultHeight);
        const float share = 0.85f;
        int height = (int)(monitorHeight * share);
        int width = height * 9 / 16;
        if (width > monitorWidth * share)
        {
            width = (int)(monitorWidth * share);
            height = width * 16 / 9;
        }
        return (Math.Max(width, 1), Math.Max(height, 1));
    }

    /// <summary>Shows or hides the frame-rate readout (F3); the game's settings turn the same switch.</summary>
    public bool ShowFps
    {
        get => Runtime.Graphics.Settings.ShowFrameRate;
        set => Runtime.Graphics.Settings.ShowFrameRate = value;
    }

    /// <summary>Mesh draw calls the last frame made: a mesh drawn many times over is still one.</summary>
    public int MeshDrawCalls => _renderer.MeshDrawCalls;

    /// <summary>The preference keys of the remembered window.</summary>
    public const string WindowXKey = "WindowX", WindowYKey = "WindowY", WindowWidthKey = "WindowWidth",
        WindowHeightKey = "WindowHeight", FullscreenKey = "Fullscreen";

    /// <summary>
    /// Whether a window at (x, y) of this size lies whole on the monitor at (monitorX, monitorY):
    /// a window kept from a monitor since unplugged, or from a larger one, is not put back.
    /// </summary>
    public static bool LiesOn(int x, int y, int width, int height, int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        width >= MinRememberedSide && height >= MinRememberedSide
        && x >= monitorX && y >= monitorY && x + width <= monitorX + monitorWidth && y + height <= monitorY + monitorHeight;

    const int MinRememberedSide = 100;

    static bool RestoreWindow(Storage.PreferenceStore prefs)
    {
        if (!prefs.HasKey(WindowWidthKey) || !prefs.HasKey(WindowHeightKey) || !prefs.HasKey(WindowXKey) || !prefs.HasKey(WindowYKey))
            return false;
        int x = prefs.GetInt(WindowXKey), y = prefs.GetInt(WindowYKey);
        int width = prefs.GetInt(WindowWidthKey), height = prefs.GetInt(WindowHeightKey);
        bool fits = false;
        for (int m = 0; m < Raylib.GetMonitorCount() && !fits; m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            fits = LiesOn(x, y, width, height, (int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        if (!fits) return false;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
        if (prefs.GetInt(FullscreenKey) != 0) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>Keeps whether the window is fullscreen and, with <paramref name="place"/>, where it stands and its size.</summary>
    void Remember(bool place, bool fullscreen)
    {
        var prefs = Runtime.Preferences;
        if (place)
        {
            var at = Raylib.GetWindowPosition();
            prefs.SetInt(WindowXKey, (int)at.X);
            prefs.SetInt(WindowYKey, (int)at.Y);
            prefs.SetInt(WindowWidthKey, Raylib.GetScreenWidth());
            prefs.SetInt(WindowHeightKey, Raylib.GetScreenHeight());
        }
        prefs.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height) = FirstWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - width) / 2,
            (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - height) / 2);
    }

    // The window reports a press of its close button for one frame, so a refused close is asked once.
    protected override bool ShouldClose => Runtime.QuitRequested || (Raylib.WindowShouldClose() && (Runtime.CloseRequested?.Invoke() ?? true));

    protected override float NextFrameTime()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = double.IsNaN(_lastFrame) ? 1.0 / 60.0 : now - _lastFrame;
        _lastFrame = now;
        return (float)dt;
    }

    protected override void AfterFrame()
    {
        var input = Runtime.Input;
        if (input.KeyPressed(Key.F3)) ShowFps = !ShowFps;
        if (input.KeyPressed(Key.F11))
        {
            // The window's own place is kept before fullscreen covers it; fullscreen's is no place to keep.
            bool leaving = Fullscreen;
            if (_options.RememberWindow) Remember(place: !leaving, fullscreen: !leaving);
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public override int Run(int? maxFrames = null)
    {
        int frames = base.Run(maxFrames);
        if (_options.ScreenshotPath != null)
        {
            // Draws the state the last frame left behind once more, this time keeping the picture.
            _renderer.CaptureNextFrame(Path.GetFullPath(_options.ScreenshotPath));
            _renderer.Render(Runtime);
        }
        return frames;
    }

    public override void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            if (_options.RememberWindow) Remember(place: !Fullscreen, fullscreen: Fullscreen);
            Runtime.Renderer = null;
            _renderer.Dispose();
            Raylib.CloseWindow();
            Diagnostics.RaylibTraceLog.Release(Runtime.Log);
        }
        base.Dispose();
    }
}

/// <summary>Whether a window can be opened here, asked before Raylib tries.</summary>
internal static partial class DisplayCheck
{
    const string Headless = "; run with --headless to play without a window";

    /// <summary>
    /// Null when a window can be opened, else the one line that says why not. On Linux, neither
    /// DISPLAY nor WAYLAND_DISPLAY set means no display at all; and since Raylib's window library
    /// talks to X11 (under Wayland through XWayland), an X server must answer.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<bool?> x11Answers)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)" + Headless;
        return x11Answers() switch
        {
            null => "cannot open a window: the X11 client library (libX11.so.6) is not installed" + Headless,
            false when string.IsNullOrEmpty(display) => "cannot open a window: DISPLAY is not set, and the window needs X11 (XWayland under Wayland)" + Headless,
            false => $"cannot open the display {display}: no X server answers there" + Headless,
            true => null,
        };
    }

    // The connection that answered is held until the window has its own: an X server whose last
    // client leaves resets itself, and a window that knocks in the middle of that is turned away.
    static nint s_held;

    /// <summary>True when the X server of DISPLAY accepts a connection, null without the X11 library.</summary>
    public static bool? X11Answers()
    {
        try
        {
            LetGo();
            s_held = XOpenDisplay(0);
            return s_held != 0;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes the connection <see cref="X11Answers"/> held, once the window is open (or has failed).</summary>
    public static void LetGo()
    {
        if (s_held == 0) return;
        _ = XCloseDisplay(s_held);
        s_held = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
