using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out against its parent's rectangle in reference units.
/// Anchors are fractions of the parent's rectangle (equal anchors pin a point, spread anchors
/// stretch); the pivot is the fraction of this rectangle that sits at the anchored position;
/// the size is the anchors' span of the parent plus <see cref="SizeDelta"/>.
///
/// The object's local position is kept at the pivot's offset from the parent's pivot, and the
/// canvas maps reference units to pixels, so a UI element's world position is its pivot in
/// screen pixels. Moving or tweening the transform moves the element: the next layout takes the
/// new local position as the anchored position. Local scale scales the drawn element about its
/// pivot; rotation is not drawn.
///
/// The UI system lays a canvas out again only when something changed (see <see cref="UISystem"/>);
/// in between, the size is the one that layout found, checked against the parents it found.
/// </summary>
public sealed class UIRect : Component
{
    Vector2 _anchorMin = new(0.5f);
    Vector2 _anchorMax = new(0.5f);
    Vector2 _pivot = new(0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f);
    // The local position last written from the rectangle; a different one was set by someone else.
    Vector2 _pushedLocal;
    bool _pushed;

    // What the last layout of its canvas found; good while that canvas has not changed since and
    // no rect above this one has a new parent.
    internal UICanvas? LaidOutCanvas;
    internal int LaidOutStamp;
    internal UIRect? LaidOutParentRect;
    internal Transform? LaidOutParent;
    internal Transform? LaidOutRoot;
    Vector2 _laidOutSize;
    /// <summary>A layout group on the parent places this element: a move of its own is undone by the next layout.</summary>
    internal bool Driven;
    /// <summary>The transform's version the UI system last saw.</summary>
    internal int SeenVersion = -1;
    /// <summary>Place in the UI system's list of active rects, or -1.</summary>
    internal int ActiveIndex = -1;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Pull();
            bool changed = _anchorMin != value;
            _anchorMin = value;
            Push();
            if (changed) Changed();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Pull();
            bool changed = _anchorMax != value;
            _anchorMax = value;
            Push();
            if (changed) Changed();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Pull();
            bool changed = _pivot != value;
            _pivot = value;
            Push();
            if (changed) Changed();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in reference units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Pull(); return _anchoredPosition; }
        set
        {
            _anchoredPosition = value;
            Push();
            // Children sit relative to the pivot and follow by themselves; only a group puts this one back.
            if (Driven) Changed();
        }
    }

    /// <summary>Size beyond the anchors' span of the parent (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Pull();
            bool changed = _sizeDelta != value;
            _sizeDelta = value;
            Push();
            if (changed) Changed();
        }
    }

    /// <summary>Size in reference units.</summary>
    public Vector2 Size => IsLaidOut ? _laidOutSize : LiveSize();

    Vector2 LiveSize()
    {
        var canvas = RootCanvas;
        if (canvas != null) return canvas.Size;
        var parent = ParentRect;
        var parentSize = parent?.Size ?? Vector2.Zero;
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    /// <summary>
    /// True while the last layout still holds for this element: its canvas has not been changed or
    /// resized since, and neither it nor any rect above it has been given a new parent.
    /// </summary>
    internal bool IsLaidOut
    {
        get
        {
            var canvas = LaidOutCanvas;
            if (canvas == null || canvas.Destroyed || LaidOutStamp != canvas.LayoutStamp || !canvas.LayoutIsCurrent) return false;
            for (var r = this; r != null; r = r.LaidOutParentRect)
                if (r.GameObject.Transform.Parent != r.LaidOutParent || r.Destroyed) return false;
            return true;
        }
    }

    /// <summary>Records what a layout of <paramref name="canvas"/> found for this element (its parent laid out first).</summary>
    internal void LayOut(UICanvas canvas, UIRect? parentRect, bool driven)
    {
        var t = Transform;
        var parent = t.Parent;
        LaidOutCanvas = null;
        LaidOutParentRect = parentRect;
        LaidOutParent = parent;
        LaidOutRoot = parentRect == null && parent != null ? t.Root : null;
        Driven = driven;
        // Below a parent without a rect the element is sized by itself, as the live size has it.
        _laidOutSize = IsCanvasRoot ? canvas.Size
            : parentRect != null ? (_anchorMax - _anchorMin) * parentRect._laidOutSize + _sizeDelta
            : LiveSize();
        LaidOutCanvas = canvas;
        LaidOutStamp = canvas.LayoutStamp;
    }

    /// <summary>Something that moves other elements changed here: the canvas lays out again.</summary>
    void Changed()
    {
        if (GameObject == null) return;
        Runtime.Ui.LayoutChanged(this);
    }

    /// <summary>The drawn rectangle in window pixels (origin bottom left), local scale included.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var size = Size;
            var p = Transform.Position;
            var s = Transform.LossyScale;
            float w = size.X * s.X, h = size.Y * s.Y;
            var pivot = EffectivePivot;
            float x = p.X - pivot.X * w, y = p.Y - pivot.Y * h;
            if (w < 0) { x += w; w = -w; }
            if (h < 0) { y += h; h = -h; }
            return new ScreenRect(x, y, w, h);
        }
    }

    /// <summary>The pivot in window pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 ScreenCenter
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }
    }

    /// <summary>The root canvas this element is drawn on, if any.</summary>
    public UICanvas? Canvas => UISystem.CanvasOf(Transform);

    /// <summary>True when the point is inside the drawn rectangle; an element shrunk to nothing contains no point.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        var r = ScreenRect;
        return r.Width > 0f && r.Height > 0f && r.Contains(point);
    }

    /// <summary>Fills the parent: anchors at its corners, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2f * inset);
        Push();
        Changed();
    }

    /// <summary>Pins the element at an anchor point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Push();
        Changed();
    }

    protected internal override void OnCreate()
    {
        // An element placed by its transform before its rectangle was touched keeps that place.
        var lp = Transform.LocalPosition;
        if (!_pushed && (lp.X != 0f || lp.Y != 0f))
        {
            _pushedLocal = Vector2.Zero;
            _pushed = true;
        }
        Pull();
        Push();
    }

    protected internal override void OnEnable() => Runtime.Ui.RectEnabled(this);

    protected internal override void OnDisable() => Runtime.Ui.RectDisabled(this);

    // ---- layout ------------------------------------------------------------------------------

    UICanvas? RootCanvas
    {
        get
        {
            if (Transform.Parent != null) return null;
            var c = GameObject.GetComponent<UICanvas>();
            return c != null && !c.IsDestroyed ? c : null;
        }
    }

    bool IsCanvasRoot => RootCanvas != null;

    // A root canvas sits at the window's centre whatever pivot it was given.
    internal Vector2 EffectivePivot => IsCanvasRoot ? new Vector2(0.5f) : _pivot;

    UIRect? ParentRect => IsLaidOut ? LaidOutParentRect : Transform.Parent?.GameObject.GetComponent<UIRect>();

    /// <summary>Where the anchors put the pivot with no anchored offset, relative to the parent's pivot.</summary>
    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var parentSize = parent.Size;
        var parentMin = -parent.EffectivePivot * parentSize;
        return parentMin + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * parentSize;
    }

    /// <summary>Takes a local position set from outside as the new anchored position.</summary>
    internal void Pull()
    {
        if (!_pushed || IsCanvasRoot) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _pushedLocal.X && lp.Y == _pushedLocal.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _pushedLocal = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Writes the rectangle's pivot into the local position (the parent may have resized).</summary>
    internal void Push()
    {
        if (GameObject == null || IsCanvasRoot) return;
        var target = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target, lp.Z);
        _pushedLocal = target;
        _pushed = true;
        // Its own write is not a move from outside.
        SeenVersion = Transform.Version;
    }

    /// <summary>The local position differs from the one last written: someone moved the element.</summary>
    internal bool MovedFromOutside
    {
        get
        {
            if (!_pushed) return false;
            var lp = Transform.LocalPosition;
            return lp.X != _pushedLocal.X || lp.Y != _pushedLocal.Y;
        }
    }

    /// <summary>
    /// Puts the rectangle at <paramref name="min"/> with <paramref name="size"/> in the parent's
    /// local space, keeping whatever anchors it has (a layout group drives its children this way).
    /// </summary>
    internal void SetLayoutRect(Vector2 min, Vector2 size, bool setWidth, bool setHeight)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = (_anchorMax - _anchorMin) * parentSize;
        if (setWidth) _sizeDelta.X = size.X - span.X;
        if (setHeight) _sizeDelta.Y = size.Y - span.Y;
        var actual = span + _sizeDelta;
        var pivotPoint = min + _pivot * actual;
        _anchoredPosition = pivotPoint - AnchorReference();
        Push();
    }
}
