using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI layer of a runtime. Right after input is polled it lays the canvases out, raycasts the
/// pointer and presses, releases and clicks buttons; the renderer asks it for the frame's draw
/// list. Canvases are visited in sort order and each tree depth first, parents before children,
/// so children draw on top of their parents and later siblings on top of earlier ones.
/// </summary>
public sealed class UISystem
{
    readonly Runtime _runtime;
    readonly List<UICanvas> _canvases = new();
    readonly List<UICanvas> _sorted = new();
    // Room for what a pointer lands on and for the emitters of a busy canvas, so the first press
    // on a panel or the first coin burst mid-play grows neither.
    readonly List<UIGraphic> _hits = new(32);
    readonly List<UIParticleEmitter> _emitters = new(16);
    int _enableCounter;
    UIButton? _hovered;
    UIButton? _pressed;
    UIButton? _selected;

    internal UISystem(Runtime runtime) => _runtime = runtime;

    /// <summary>True while the pointer is over an element marked as a raycast target.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Set by the window's renderer; headless runs measure approximately.</summary>
    internal ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Sprites for the sprite tags of texts that have no table of their own.</summary>
    public UISpriteTable Sprites { get; } = new();

    internal UIDrawList DrawList { get; } = new();

    /// <summary>The button pressed last, until a press lands anywhere else.</summary>
    public UIButton? SelectedButton => _selected;

    internal void Register(UICanvas canvas)
    {
        canvas.EnableOrder = ++_enableCounter;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(UICanvas canvas) => _canvases.Remove(canvas);

    /// <summary>Drops a button that is going away from the pointer's bookkeeping.</summary>
    internal void Forget(UIButton button)
    {
        if (_hovered == button) _hovered = null;
        if (_pressed == button) _pressed = null;
        if (_selected == button) _selected = null;
    }

    // ---- pointer -----------------------------------------------------------------------------

    internal void ProcessPointer()
    {
        SortCanvases();
        var time = _runtime.Time;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!Usable(canvas)) continue;
            canvas.Refresh();
            Visit(canvas.Transform, canvas.ScaleFactor, time, draw: false);
        }

        var input = _runtime.Input;
        RaycastAll(input.PointerPosition, _hits);
        PointerOverUi = _hits.Count > 0;
        var over = _hits.Count > 0 ? ButtonOf(_hits[0]) : null;

        var oldHovered = _hovered;
        var oldPressed = _pressed;
        var oldSelected = _selected;
        UIButton? clicked = null;

        _hovered = over;
        if (input.PointerPressed)
        {
            _pressed = over != null && over.Accepts ? over : null;
            // A press selects what it lands on and deselects everything else.
            _selected = _pressed;
        }
        if (input.PointerReleased)
        {
            if (_pressed != null && _pressed == over && _pressed.Accepts) clicked = _pressed;
            _pressed = null;
        }
        else if (!input.PointerHeld)
        {
            _pressed = null;
        }

        Mark(oldHovered);
        Mark(oldPressed);
        Mark(oldSelected);
        Mark(_hovered);
        Mark(_pressed);
        Mark(_selected);

        clicked?.OnClick.Invoke();
    }

    void Mark(UIButton? button)
    {
        if (button == null) return;
        button.PointerInside = button == _hovered;
        button.PointerDown = button == _pressed;
        button.IsSelected = button == _selected;
        button.Refresh(false);
    }

    /// <summary>The first enabled button on the hit graphic's object or above it.</summary>
    static UIButton? ButtonOf(UIGraphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIButton b && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>
    /// Every raycast-target graphic under <paramref name="screenPoint"/> (pixels, origin bottom
    /// left), topmost first. Graphics not marked as raycast targets are ignored, and so are
    /// inactive objects and disabled components.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UIGraphic> results)
    {
        results.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (Usable(canvas)) CollectHits(canvas.Transform, screenPoint, results);
        }
        results.Reverse();
    }

    static void CollectHits(Transform t, Vector2 point, List<UIGraphic> results)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.Rect.ContainsScreenPoint(point))
                results.Add(g);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i], point, results);
    }

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>Rebuilds <see cref="DrawList"/> for the current window size; the renderer calls this.</summary>
    internal UIDrawList BuildDrawList()
    {
        DrawList.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!Usable(canvas)) continue;
            canvas.Refresh();
            _emitters.Clear();
            float scale = canvas.ScaleFactor;
            Visit(canvas.Transform, scale, null, draw: true);
            // Flying particles go over everything else on their canvas.
            for (int e = 0; e < _emitters.Count; e++) _emitters[e].DrawParticles(DrawList, scale);
        }
        _emitters.Clear();
        return DrawList;
    }

    /// <summary>Lays out one object (and arranges its children), advances fades or draws, then its children.</summary>
    void Visit(Transform t, float canvasScale, Time? fades, bool draw)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.ComponentList;
        UIRect? rect = null;
        UILayoutGroup? group = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c is UIRect r) rect = r;
            else if (c is UILayoutGroup g && g.IsActiveAndEnabled) group = g;
        }
        if (rect != null)
        {
            rect.Pull();
            rect.Push();
        }
        group?.Arrange();

        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is UIGraphic g)
            {
                if (!g.IsActiveAndEnabled) continue;
                if (fades != null) g.AdvanceFade(fades);
                if (draw) g.Draw(this, DrawList, canvasScale);
            }
            else if (draw && c is UIParticleEmitter e && e.IsActiveAndEnabled)
            {
                _emitters.Add(e);
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvasScale, fades, draw);
    }

    static bool Usable(UICanvas canvas) => canvas.IsActiveAndEnabled && canvas.IsRoot;

    /// <summary>Sort order, then the order the canvases were enabled in (an insertion sort: stable and allocation-free).</summary>
    void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && Before(c, _sorted[j - 1]))
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }
            _sorted[j] = c;
        }
    }

    static bool Before(UICanvas a, UICanvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder < b.EnableOrder);
}
