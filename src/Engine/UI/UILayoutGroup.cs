using System.Numerics;

namespace Engine.UI;

public enum UILayoutDirection { Vertical, Horizontal }

public enum UIChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Space kept free inside a layout group's rectangle, in reference units.</summary>
public struct UIPadding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;

    public static UIPadding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Lines up the active children of its element one after another, top to bottom (vertical) or
/// left to right (horizontal), with <see cref="Spacing"/> between them; inactive children take no
/// room, so the others close up. Children keep their own sizes unless the group controls a size:
/// a controlled cross-axis size fills the group's inner width or height, a controlled main-axis
/// size shares the inner length equally. The line as a whole sits in the inner rectangle where
/// <see cref="ChildAlignment"/> says. The group moves its children at each layout, so their own
/// anchored positions are overwritten.
/// </summary>
public sealed class UILayoutGroup : Component
{
    UILayoutDirection _direction = UILayoutDirection.Vertical;
    float _spacing;
    UIPadding _padding;
    UIChildAlignment _childAlignment = UIChildAlignment.UpperLeft;
    bool _controlChildWidth;
    bool _controlChildHeight;

    public UILayoutDirection Direction { get => _direction; set { _direction = value; Changed(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }
    public UIPadding Padding { get => _padding; set { _padding = value; Changed(); } }
    public UIChildAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; Changed(); } }
    public bool ControlChildHeight { get => _controlChildHeight; set { _controlChildHeight = value; Changed(); } }

    protected internal override void OnCreate()
    {
        if (GetComponent<UIRect>() == null) AddComponent<UIRect>();
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    // The children stand where the group put them until its canvas is laid out again.
    void Changed()
    {
        if (GameObject != null) Runtime.Ui.TreeChanged(Transform);
    }

    /// <summary>Places the children; the UI system calls this before it lays the children out.</summary>
    internal void Arrange()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        var size = rect.Size;
        var min = -rect.EffectivePivot * size;
        var pad = Padding;
        var innerMin = new Vector2(min.X + pad.Left, min.Y + pad.Bottom);
        var inner = Vector2.Max(Vector2.Zero, new Vector2(size.X - pad.Left - pad.Right, size.Y - pad.Top - pad.Bottom));
        bool vertical = Direction == UILayoutDirection.Vertical;
        float innerMain = vertical ? inner.Y : inner.X;
        float innerCross = vertical ? inner.X : inner.Y;
        bool controlMain = vertical ? ControlChildHeight : ControlChildWidth;
        bool controlCross = vertical ? ControlChildWidth : ControlChildHeight;

        var children = Transform.ChildList;
        int count = 0;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var child = LaidOutChild(children[i]);
            if (child == null) continue;
            count++;
            var s = child.Size;
            total += vertical ? s.Y : s.X;
        }
        if (count == 0) return;

        float gaps = Spacing * (count - 1);
        float shared = MathF.Max(0f, (innerMain - gaps) / count);
        if (controlMain) total = shared * count;
        total += gaps;

        int align = (int)ChildAlignment;
        float rowFraction = (align / 3) * 0.5f;     // upper 0, middle 0.5, lower 1
        float columnFraction = (align % 3) * 0.5f;  // left 0, centre 0.5, right 1
        float mainFraction = vertical ? rowFraction : columnFraction;
        float crossFraction = vertical ? columnFraction : 1f - rowFraction;

        // Cursor along the main axis: from the top for a vertical group, from the left otherwise.
        float cursor = (innerMain - total) * mainFraction;
        for (int i = 0; i < children.Count; i++)
        {
            var child = LaidOutChild(children[i]);
            if (child == null) continue;
            var s = child.Size;
            float main = controlMain ? shared : vertical ? s.Y : s.X;
            float cross = controlCross ? innerCross : vertical ? s.X : s.Y;
            float crossOffset = (innerCross - cross) * crossFraction;
            Vector2 childMin, childSize;
            if (vertical)
            {
                childSize = new Vector2(cross, main);
                childMin = new Vector2(innerMin.X + crossOffset, innerMin.Y + inner.Y - cursor - main);
            }
            else
            {
                childSize = new Vector2(main, cross);
                childMin = new Vector2(innerMin.X + cursor, innerMin.Y + crossOffset);
            }
            child.SetLayoutRect(childMin, childSize, vertical ? controlCross : controlMain, vertical ? controlMain : controlCross);
            cursor += main + Spacing;
        }
    }

    static UIRect? LaidOutChild(Transform t)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        return obj.GetComponent<UIRect>();
    }
}
