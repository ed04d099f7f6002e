namespace Engine.UI;

/// <summary>The UI layer of a runtime: pointer events after input is polled, and the draw list.</summary>
public sealed class UiSystem
{
    readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>True while the pointer is over an element marked as a raycast target.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Set by the window's renderer; headless runs measure approximately.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public UiDrawList DrawList { get; } = new();

    internal void ProcessPointer() { }

    /// <summary>Rebuilds <see cref="DrawList"/> for the current window size; the renderer calls this.</summary>
    public UiDrawList BuildDrawList()
    {
        DrawList.Clear();
        return DrawList;
    }
}
