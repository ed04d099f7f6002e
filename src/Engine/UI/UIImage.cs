using Engine.Rendering;

namespace Engine.UI;

public enum UIFillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or a plain rectangle when it has none) filling its element, tinted by its colour.
/// <see cref="FillAmount"/> shows only part of it: from the left for a horizontal fill, from the
/// bottom for a vertical one.
/// </summary>
public sealed class UIImage : UIGraphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>0..1 of the image shown (clamped; not a number shows nothing).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public UIFillMethod FillMethod { get; set; } = UIFillMethod.Horizontal;

    internal override void Draw(UISystem ui, UIDrawList list, float canvasScale)
    {
        if (_fillAmount <= 0f) return;
        var rect = Rect.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var color = DrawnColor;
        if (Sprite != null) color *= Sprite.Color;
        if (color.A <= 0f) return;
        list.Add(new UIDrawCommand
        {
            Kind = Sprite != null ? UIDrawKind.Sprite : UIDrawKind.Rect,
            Rect = rect,
            Color = color,
            Sprite = Sprite,
            Fill = _fillAmount,
            FillHorizontal = FillMethod == UIFillMethod.Horizontal,
        });
    }
}
