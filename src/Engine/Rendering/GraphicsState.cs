namespace Engine.Rendering;

/// <summary>Draws a runtime's scene and UI; supplied by a host with a window.</summary>
public interface IRenderBackend
{
    void Render(Runtime runtime);
}

/// <summary>What is drawn and how: the main camera, render settings.</summary>
public sealed class GraphicsState
{
    readonly Runtime _runtime;

    internal GraphicsState(Runtime runtime) => _runtime = runtime;

    /// <summary>Runs after all late updates: virtual cameras position the main camera here.</summary>
    internal void AfterLateUpdate() { }
}
