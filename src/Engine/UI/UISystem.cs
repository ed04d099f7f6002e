using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The UI layer of a runtime. Right after input is polled it lays the canvases out, raycasts the
/// pointer and presses, releases and clicks buttons; the renderer asks it for the frame's draw
/// list. Canvases are visited in sort order and each tree depth first, parents before children,
/// so children draw on top of their parents and later siblings on top of earlier ones.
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
    }

    internal void Unregister(UICanvas canvas) => _canvases.Remove(canvas);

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
        SortCanvases();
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
        // Over the button and its caption, under whatever is drawn after it.
        if (draw && _focused != null && _focused.GameObject == obj && _focused.TargetGraphic is { } focusedGraphic)
            DrawFocusRing(focusedGraphic.Rect.ScreenRect, canvasScale);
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
