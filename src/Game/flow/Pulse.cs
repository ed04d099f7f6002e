using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>Breathes a UI element's scale so a hint draws the eye.</summary>
public sealed class Pulse : Component
{
    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        Runtime.Tweens.Scale(Transform, 1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Runtime.Tweens.Kill(Transform);
}
