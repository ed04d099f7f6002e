using System.Diagnostics;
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
}

/// <summary>
/// A resizable portrait Raylib window on a real-time clock, with the audio device opened when
/// there is one. Esc quits, F11 toggles fullscreen, F3 toggles the frame-rate readout.
/// </summary>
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
        Raylib.SetTraceLogLevel(runtime.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is a display available?).");
        // Esc is the game's: it pauses rather than closes.
        Raylib.SetExitKey(KeyboardKey.Null);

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
        runtime.Log.Info($"Window {_options.Width}x{_options.Height} open ({Rlgl.GetVersion()})");
        // Without a sound device this warns once and the game plays on in silence.
        runtime.Audio.OpenDevice();
    }

    /// <summary>Shows or hides the frame-rate readout (F3).</summary>
    public bool ShowFps
    {
        get => _renderer.ShowFps;
        set => _renderer.ShowFps = value;
    }

    protected override bool ShouldClose => Runtime.QuitRequested || Raylib.WindowShouldClose();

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
        if (input.KeyPressed(Key.F3)) _renderer.ShowFps = !_renderer.ShowFps;
        if (input.KeyPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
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
            Runtime.Renderer = null;
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
        base.Dispose();
    }
}
