using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: a root scene object whose descendants with <see cref="UIRect"/>s are
/// laid out in reference units and drawn over the scene. Canvases draw in
/// <see cref="SortOrder"/> (higher on top; equal orders in the order they were enabled).
///
/// Scaling keeps the whole reference layout visible and fills the window: the scale is
/// min(window width / reference width, window height / reference height) pixels per unit, and the
/// canvas is the window measured in those units, so it is at least the reference size on both
/// axes and the extra room goes to the longer side. A 540×960 window shows the 1080×1920
/// reference at half scale; a wider window keeps the height and gains width, centred.
/// A canvas placed under another object is drawn as an ordinary element of that tree.
/// </summary>
public sealed class UICanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            GameObject?.Runtime.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>The layout's design size in reference units (portrait by default).</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    internal int EnableOrder;

    // The layout of the tree is kept until something in it changes or the window does.
    bool _layoutDirty = true;
    int _laidOutWidth, _laidOutHeight;
    Vector2 _laidOutReference;

    /// <summary>Bumped each time the tree is laid out; a rect's layout is good only from the latest one.</summary>
    internal int LayoutStamp { get; private set; }

    /// <summary>True while the last layout holds: nothing in the tree changed and the window and reference are the same.</summary>
    internal bool LayoutIsCurrent
    {
        get
        {
            if (_layoutDirty) return false;
            var input = Runtime.Input;
            return input.ScreenWidth == _laidOutWidth && input.ScreenHeight == _laidOutHeight && ReferenceResolution == _laidOutReference;
        }
    }

    internal void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>The graphics of the tree in drawing order, as the last layout found them.</summary>
    // Room for every panel open at once, as the draw list has, so a panel first shown mid-play grows nothing.
    internal List<UIGraphic> Graphics { get; } = new(256);

    /// <summary>A layout of the tree begins: what it records from now on is the current layout.</summary>
    internal void BeginLayout()
    {
        var input = Runtime.Input;
        _layoutDirty = false;
        _laidOutWidth = input.ScreenWidth;
        _laidOutHeight = input.ScreenHeight;
        _laidOutReference = ReferenceResolution;
        LayoutStamp++;
    }

    /// <summary>Pixels per reference unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var reference = SafeReference;
            var input = Runtime.Input;
            return MathF.Min(input.ScreenWidth / reference.X, input.ScreenHeight / reference.Y);
        }
    }

    /// <summary>The canvas in reference units: the whole window at <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var input = Runtime.Input;
            float s = ScaleFactor;
            return new Vector2(input.ScreenWidth / s, input.ScreenHeight / s);
        }
    }

    public UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    internal bool IsRoot => Transform.Parent == null;

    Vector2 SafeReference
    {
        get
        {
            var r = ReferenceResolution;
            // A zero or negative reference would divide by zero; fall back to the default.
            return r.X > 0f && r.Y > 0f && float.IsFinite(r.X) && float.IsFinite(r.Y) ? r : DefaultReferenceResolution;
        }
    }

    protected internal override void OnCreate()
    {
        _ = Rect;
        Refresh();
    }

    protected internal override void OnEnable()
    {
        _layoutDirty = true;
        Runtime.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        // Nothing raycasts a canvas that is off; it lays itself out again when it comes back.
        Graphics.Clear();
        _layoutDirty = true;
        Runtime.Ui.Unregister(this);
    }

    /// <summary>Places the canvas object so that its local units are reference units and world units are pixels.</summary>
    internal void Refresh()
    {
        if (!IsRoot) return;
        var input = Runtime.Input;
        float s = ScaleFactor;
        var centre = new Vector3(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f, 0f);
        if (Transform.LocalPosition != centre) Transform.LocalPosition = centre;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }
}
