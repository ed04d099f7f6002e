using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A hand that drags left and right under the runner through the first level's run, until the
/// player's own first drag: a press that moves sideways. The menu's tap alone does not count.
/// </summary>
public class DragHand : Component
{
    public const int FirstLevel = 0;
    /// <summary>Sideways pixels a held finger must move to count as a drag rather than a tap.</summary>
    public const float DragPixels = 12f;

    public IntegerVariable level = null!;
    public BooleanVariable isGameStarted = null!;
    /// <summary>In the arena and on the win panel the hand has nothing left to show.</summary>
    public BooleanVariable? isGameEndStarted;
    public UIRect hand = null!;
    /// <summary>How far the hand swings either side of the middle, in the canvas's units.</summary>
    public float swing = 220f;
    public float secondsPerSwing = 1.4f;

    bool _dragged;
    float _pressX;
    float _age;
    Vector2 _rest;

    public bool IsShowing => hand.GameObject.ActiveSelf;
    public bool Dragged => _dragged;

    protected override void OnCreate()
    {
        _rest = hand.AnchoredPosition;
        hand.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var input = Input;
        if (input.PointerPressed) _pressX = input.PointerPosition.X;
        else if (input.PointerHeld && MathF.Abs(input.PointerPosition.X - _pressX) >= DragPixels) _dragged = true;

        bool show = !_dragged && level.Value == FirstLevel && isGameStarted.Value && isGameEndStarted?.Value != true;
        if (show != IsShowing)
        {
            hand.GameObject.SetActive(show);
            _age = 0f;
        }
        if (!show) return;
        _age += Time.DeltaTime;
        float x = swing * MathF.Sin(_age * MathF.Tau / secondsPerSwing);
        hand.AnchoredPosition = new Vector2(_rest.X + x, _rest.Y);
    }
}
