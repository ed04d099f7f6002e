namespace Engine.UI;

/// <summary>
/// Something a UI element draws: an image or a text. It is drawn in <see cref="Color"/> times its
/// <see cref="Tint"/>, the colour a button's state fades it to. Only graphics marked as
/// <see cref="RaycastTarget"/> catch the pointer.
/// </summary>
public abstract class UIGraphic : Component
{
    Color _tint = Color.White;
    Color _fadeFrom = Color.White;
    Color _fadeTo = Color.White;
    float _fadeElapsed;
    float _fadeDuration;
    bool _fadeUnscaled;
    bool _fading;
    internal bool InFadeList;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (blocks taps behind it and lets a button above it be pressed).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The state tint, multiplied into <see cref="Color"/> when drawn.</summary>
    public Color Tint => _tint;

    /// <summary>The colour actually drawn now.</summary>
    public Color DrawnColor => Color * _tint;

    public UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>
    /// Fades <see cref="Tint"/> to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (0 or less: at once). Without <paramref name="useAlpha"/> the tint keeps its alpha.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = _tint.A };
        if (!(duration > 0f))
        {
            _tint = target;
            _fading = false;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        GameObject?.Runtime.Ui.FadeStarted(this);
    }

    internal bool Fading => _fading;

    protected internal override void OnCreate()
    {
        _ = Rect;
        // A graphic added to an element already laid out joins its canvas's list.
        Runtime.Ui.TreeChanged(Transform);
    }

    internal void AdvanceFade(Time time)
    {
        if (!_fading) return;
        _fadeElapsed += _fadeUnscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        if (_fadeElapsed >= _fadeDuration)
        {
            _tint = _fadeTo;
            _fading = false;
        }
        else
        {
            _tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration);
        }
    }

    /// <summary>Adds this graphic's commands; <paramref name="canvasScale"/> is the canvas's pixels per unit.</summary>
    internal abstract void Draw(UISystem ui, UIDrawList list, float canvasScale);
}
