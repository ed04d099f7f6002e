using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Runs a runtime's frames. Hosts differ only in clock, window and input source: the desktop host
/// reads a real clock and a window, the headless host a fixed step and a script.
/// </summary>
public abstract class Host : IDisposable
{
    protected Host(Runtime runtime, IInputSource input)
    {
        Runtime = runtime;
        InputSource = input;
    }

    public Runtime Runtime { get; }
    public IInputSource InputSource { get; }

    /// <summary>Seconds since the previous frame.</summary>
    protected abstract float NextFrameTime();

    protected virtual bool ShouldClose => Runtime.QuitRequested;

    protected virtual void BeforeFrame() { }
    protected virtual void AfterFrame() { }

    public void Frame()
    {
        BeforeFrame();
        InputSource.Poll(Runtime.Input);
        float frameTime = NextFrameTime();
        // A recorder writes the step down; a replay steps the recorded one instead of the clock's.
        if (InputSource is ITimedInputSource timed) frameTime = timed.FrameTime(frameTime);
        Runtime.Tick(frameTime);
        AfterFrame();
    }

    /// <summary>Runs until quit, or until <paramref name="maxFrames"/> frames have run.</summary>
    public virtual int Run(int? maxFrames = null)
    {
        int frames = 0;
        while (!ShouldClose && (maxFrames == null || frames < maxFrames))
        {
            Frame();
            frames++;
        }
        return frames;
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>No window, no GPU, no audio: a fixed frame time and scripted input. Tests run on this.</summary>
public sealed class HeadlessHost : Host
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Runtime runtime, ScriptedInput? script = null) : base(runtime, script ?? new ScriptedInput())
    {
    }

    /// <summary>A headless run fed by another input source (autoplay).</summary>
    public HeadlessHost(Runtime runtime, IInputSource input) : base(runtime, input)
    {
    }

    public HeadlessHost(RuntimeOptions? options = null) : this(new Runtime(options))
    {
    }

    public float FrameTime { get; set; } = DefaultFrameTime;
    public ScriptedInput Script => InputSource as ScriptedInput
        ?? throw new InvalidOperationException("This headless host is not fed by a script.");

    protected override float NextFrameTime() => FrameTime;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }
}
