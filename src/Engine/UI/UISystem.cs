using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The UI layer of a runtime. Right after input is polled it brings the canvases' layout up to
/// date, raycasts the pointer and presses, releases and clicks buttons; the renderer asks it for
/// the frame's draw list. Canvases are visited in sort order and each tree depth first, parents
/// before children, so children draw on top of their parents and later siblings on top of earlier
/// ones.
/// A canvas is laid out again only when something in it changed: a rect's anchors, pivot or size,
/// an element shown, hidden, added or given a new parent, a layout group's settings, the window's
/// size or the reference resolution. Between layouts the rects keep their sizes and the canvas a
/// list of its graphics in drawing order, which the raycasts walk. An element moved through its
/// transform takes the move as its anchored position at the next pass, as a layout would; an
/// element a layout group places is put back by the group.
/// The keyboard has a focus of its own: Tab and Down (and Right, once something has the focus)
/// go to the next button that a tap could reach, Up and Left to the one before, in reading order,
/// with "nothing" between the last and the first; Space or Enter clicks the focused button, which
/// is drawn with a ring. The gamepad's d-pad does what the arrows do, and A or Start what Enter
/// does. A press of the pointer takes the focus away.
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
    UIButton? _focused;
    bool _submitted;
    readonly List<UIGraphic> _focusHits = new(32);
    readonly List<UIButton> _focusable = new(16);
    // Every rect that is enabled on an active object, checked each pass for a move or a new parent.
    readonly List<UIRect> _activeRects = new(64);
    // Graphics in the middle of a colour fade; the others have nothing to advance.
    readonly List<UIGraphic> _fading = new(16);
    bool _sortDirty = true;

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

    /// <summary>The button Space and Enter press, if the keyboard has put the focus on one.</summary>
    public UIButton? FocusedButton => _focused;

    /// <summary>True when this frame's Space or Enter belongs to the UI (a button had the focus), not to the game.</summary>
    public bool SubmitTaken => _submitted || _focused != null;

    /// <summary>The colour of the ring round the focused button.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.85f, 0.2f);

    internal void Register(UICanvas canvas)
    {
        canvas.EnableOrder = ++_enableCounter;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void Unregister(UICanvas canvas)
    {
        _canvases.Remove(canvas);
        _sortDirty = true;
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    // ---- what changed ------------------------------------------------------------------------

    /// <summary>The root canvas over <paramref name="t"/>: only a root object's canvas is one.</summary>
    internal static UICanvas? CanvasOf(Transform t)
    {
        var c = t.Root.GameObject.GetComponent<UICanvas>();
        return c != null && c.IsRoot ? c : null;
    }

    /// <summary>A rect's anchors, pivot or size changed, or one a group places moved: its canvas lays out again.</summary>
    internal void LayoutChanged(UIRect rect)
    {
        rect.LaidOutCanvas?.MarkLayoutDirty();
        CanvasOf(rect.Transform)?.MarkLayoutDirty();
    }

    /// <summary>Something under <paramref name="t"/> was added, shown, hidden, enabled or reordered.</summary>
    internal void TreeChanged(Transform t) => CanvasOf(t)?.MarkLayoutDirty();

    internal void RectEnabled(UIRect rect)
    {
        if (rect.ActiveIndex < 0)
        {
            rect.ActiveIndex = _activeRects.Count;
            _activeRects.Add(rect);
        }
        LayoutChanged(rect);
    }

    internal void RectDisabled(UIRect rect)
    {
        int at = rect.ActiveIndex;
        if (at >= 0)
        {
            // The list's order means nothing: the last one takes the place.
            var last = _activeRects[^1];
            _activeRects[at] = last;
            last.ActiveIndex = at;
            _activeRects.RemoveAt(_activeRects.Count - 1);
            rect.ActiveIndex = -1;
        }
        LayoutChanged(rect);
    }

    internal void FadeStarted(UIGraphic graphic)
    {
        if (graphic.InFadeList) return;
        graphic.InFadeList = true;
        _fading.Add(graphic);
    }

    /// <summary>
    /// Brings every usable canvas's layout up to date: moves from outside become anchored
    /// positions, and a canvas that changed (or whose window did) is laid out again.
    /// </summary>
    internal void UpdateLayout()
    {
        if (_sortDirty) SortCanvases();
        for (int i = 0; i < _activeRects.Count; i++) Check(_activeRects[i]);
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!Usable(canvas) || canvas.LayoutIsCurrent) continue;
            canvas.BeginLayout();
            canvas.Graphics.Clear();
            canvas.Refresh();
            LayOut(canvas, canvas.Transform, null, null);
        }
    }

    /// <summary>What a layout pass would find of one active rect since the last one.</summary>
    void Check(UIRect rect)
    {
        var t = rect.Transform;
        // Below a parent without a rect nothing is told when an object above moves to another canvas.
        if (rect.LaidOutRoot != null && t.Root != rect.LaidOutRoot)
        {
            rect.LaidOutCanvas?.MarkLayoutDirty();
            TreeChanged(t);
            rect.LaidOutRoot = t.Root;
        }
        if (t.Version == rect.SeenVersion) return;
        rect.SeenVersion = t.Version;
        if (t.Parent != rect.LaidOutParent)
        {
            // A new parent: the old tree and the new one both change.
            rect.LaidOutCanvas?.MarkLayoutDirty();
            TreeChanged(t);
            return;
        }
        var canvas = rect.LaidOutCanvas;
        if (canvas == null || !Usable(canvas)) return;
        if (canvas.Transform == t)
        {
            // Someone moved the canvas itself: it goes back over the window.
            canvas.MarkLayoutDirty();
            return;
        }
        if (!rect.MovedFromOutside) return;
        if (rect.Driven) canvas.MarkLayoutDirty();
        else
        {
            rect.Pull();
            rect.Push();
        }
    }

    /// <summary>Lays out one object and arranges its children, records its graphics, then lays out its children.</summary>
    static void LayOut(UICanvas canvas, Transform t, UIRect? parentRect, UILayoutGroup? parentGroup)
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
            rect.LayOut(canvas, parentRect, parentGroup != null);
            rect.Pull();
            rect.Push();
            // The canvas placing itself over the window is no move from outside either.
            rect.SeenVersion = t.Version;
        }
        group?.Arrange();

        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIGraphic g) canvas.Graphics.Add(g);

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) LayOut(canvas, children[i], rect, group);
    }

    /// <summary>Drops a button that is going away from the pointer's bookkeeping.</summary>
    internal void Forget(UIButton button)
    {
        if (_hovered == button) _hovered = null;
        if (_pressed == button) _pressed = null;
        if (_selected == button) _selected = null;
        if (_focused == button) _focused = null;
    }

    // ---- pointer -----------------------------------------------------------------------------

    internal void ProcessPointer()
    {
        UpdateLayout();
        AdvanceFades(_runtime.Time);

        var input = _runtime.Input;
        Raycast(input.PointerPosition, _hits);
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

        // A slider follows the pointer from the press for as long as it is held.
        if (_pressed is UISlider slider && input.PointerHeld) slider.DragTo(input.PointerPosition.X);
        // A tap or click is the pointer's way in: the keyboard's ring goes.
        if (input.PointerPressed) _focused = null;
        clicked?.OnClick.Invoke();
        ProcessKeys(input);
    }

    // ---- keyboard focus ----------------------------------------------------------------------

    void ProcessKeys(InputState input)
    {
        _submitted = false;
        // Covered by a panel, switched off or gone: the focus goes with it.
        if (_focused != null && !Reachable(_focused)) _focused = null;

        // A focused slider takes Left and Right for its value.
        // The gamepad's d-pad stands for the arrows.
        bool right = input.KeyPressed(Key.Right) || input.PadPressed(PadButton.DpadRight);
        bool left = input.KeyPressed(Key.Left) || input.PadPressed(PadButton.DpadLeft);
        if (_focused is UISlider focusedSlider)
        {
            if (right) focusedSlider.Nudge(1);
            else if (left) focusedSlider.Nudge(-1);
        }

        int step = 0;
        if (input.KeyPressed(Key.Tab) || input.KeyPressed(Key.Down) || input.PadPressed(PadButton.DpadDown)) step = 1;
        else if (input.KeyPressed(Key.Up) || input.PadPressed(PadButton.DpadUp)) step = -1;
        // Left and right steer the runner: they move the focus only once a button has it.
        else if (_focused != null && _focused is not UISlider && right) step = 1;
        else if (_focused != null && _focused is not UISlider && left) step = -1;
        if (step != 0) MoveFocus(step);

        if (_focused != null && (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter)
            || input.PadPressed(PadButton.A) || input.PadPressed(PadButton.Start)))
        {
            _submitted = true;
            _focused.OnClick.Invoke();
        }
    }

    /// <summary>Moves the focus <paramref name="step"/> places through the reachable buttons and "nothing".</summary>
    public void MoveFocus(int step)
    {
        CollectFocusable();
        int count = _focusable.Count;
        if (count == 0)
        {
            _focused = null;
            return;
        }
        // Place count stands for "nothing focused".
        int at = _focused != null ? _focusable.IndexOf(_focused) : -1;
        if (at < 0) at = count;
        at = ((at + step) % (count + 1) + count + 1) % (count + 1);
        _focused = at == count ? null : _focusable[at];
    }

    /// <summary>Gives the focus to <paramref name="button"/> if a tap could reach it.</summary>
    public bool Focus(UIButton button)
    {
        if (!Reachable(button)) return false;
        _focused = button;
        return true;
    }

    /// <summary>The reachable buttons in reading order: top to bottom, then left to right.</summary>
    void CollectFocusable()
    {
        _focusable.Clear();
        UpdateLayout();
        for (int i = 0; i < _sorted.Count; i++)
            if (Usable(_sorted[i])) CollectButtons(_sorted[i].Transform);
        for (int i = 1; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            var key = b.TargetGraphic!.Rect.ScreenCenter;
            int j = i;
            while (j > 0 && ReadsBefore(key, _focusable[j - 1].TargetGraphic!.Rect.ScreenCenter))
            {
                _focusable[j] = _focusable[j - 1];
                j--;
            }
            _focusable[j] = b;
        }
    }

    static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y > b.Y + 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X);

    void CollectButtons(Transform t)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIButton b && Reachable(b) && !_focusable.Contains(b)) _focusable.Add(b);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i]);
    }

    /// <summary>A focusable, working button whose middle a tap would land on, not covered by anything above it.</summary>
    bool Reachable(UIButton button)
    {
        if (!button.Focusable || !button.Accepts || button.IsDestroyed) return false;
        var graphic = button.TargetGraphic;
        if (graphic == null || !graphic.IsActiveAndEnabled) return false;
        var rect = graphic.Rect;
        if (rect.Canvas is not { } canvas || !Usable(canvas)) return false;
        RaycastAll(rect.ScreenCenter, _focusHits);
        return _focusHits.Count > 0 && ButtonOf(_focusHits[0]) == button;
    }

    void DrawFocusRing(ScreenRect r, float canvasScale)
    {
        float gap = 6f * canvasScale, width = MathF.Max(2f, 5f * canvasScale);
        float x = r.X - gap - width, y = r.Y - gap - width, w = r.Width + 2 * (gap + width), h = r.Height + 2 * (gap + width);
        Ring(new ScreenRect(x, y, w, width));
        Ring(new ScreenRect(x, y + h - width, w, width));
        Ring(new ScreenRect(x, y + width, width, h - 2 * width));
        Ring(new ScreenRect(x + w - width, y + width, width, h - 2 * width));
    }

    void Ring(ScreenRect r) => DrawList.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = r, Color = FocusRingColor, Fill = 1f });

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
        UpdateLayout();
        Raycast(screenPoint, results);
    }

    /// <summary>The raycast over the graphics the last layouts recorded, last drawn first.</summary>
    void Raycast(Vector2 point, List<UIGraphic> results)
    {
        results.Clear();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var canvas = _sorted[i];
            if (!Usable(canvas)) continue;
            var graphics = canvas.Graphics;
            for (int j = graphics.Count - 1; j >= 0; j--)
            {
                var g = graphics[j];
                if (g.RaycastTarget && g.IsActiveAndEnabled && g.Rect.ContainsScreenPoint(point)) results.Add(g);
            }
        }
    }

    /// <summary>Fades go on only where the graphic would be drawn: active, enabled, on a usable canvas.</summary>
    void AdvanceFades(Time time)
    {
        for (int i = 0; i < _fading.Count; i++)
        {
            var g = _fading[i];
            if (g.Fading && !g.IsDestroyed)
            {
                if (!g.IsActiveAndEnabled || CanvasOf(g.Transform) is not { } canvas || !Usable(canvas)) continue;
                g.AdvanceFade(time);
                if (g.Fading) continue;
            }
            g.InFadeList = false;
            _fading[i] = _fading[^1];
            _fading.RemoveAt(_fading.Count - 1);
            i--;
        }
    }

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>Rebuilds <see cref="DrawList"/> for the current window size; the renderer calls this.</summary>
    internal UIDrawList BuildDrawList()
    {
        DrawList.Clear();
        // What the frame's code changed since the pointer pass is laid out first.
        UpdateLayout();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!Usable(canvas)) continue;
            _emitters.Clear();
            float scale = canvas.ScaleFactor;
            Draw(canvas.Transform, scale);
            // Flying particles go over everything else on their canvas.
            for (int e = 0; e < _emitters.Count; e++) _emitters[e].DrawParticles(DrawList, scale);
        }
        _emitters.Clear();
        return DrawList;
    }

    /// <summary>Draws one object's graphics, then its children, on the layout already made.</summary>
    void Draw(Transform t, float canvasScale)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is UIGraphic g)
            {
                if (g.IsActiveAndEnabled) g.Draw(this, DrawList, canvasScale);
            }
            else if (c is UIParticleEmitter e && e.IsActiveAndEnabled)
            {
                _emitters.Add(e);
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Draw(children[i], canvasScale);
        // Over the button and its caption, under whatever is drawn after it.
        if (_focused != null && _focused.GameObject == obj && _focused.TargetGraphic is { } focusedGraphic)
            DrawFocusRing(focusedGraphic.Rect.ScreenRect, canvasScale);
    }

    static bool Usable(UICanvas canvas) => canvas.IsActiveAndEnabled && canvas.IsRoot;

    /// <summary>Sort order, then the order the canvases were enabled in (an insertion sort: stable and allocation-free).</summary>
    void SortCanvases()
    {
        _sortDirty = false;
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
