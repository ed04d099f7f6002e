using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A pooled line of text that floats up from where something happened and fades, then goes back
/// to the pool. Counted by hand rather than tweened: many can be out at once, each costs a step.
/// </summary>
public class Popup : Component
{
    public const float Seconds = 1.1f;
    public const float Rise = 2.2f;

    public TextLabel label = null!;

    float _age;
    Vector3 _start;
    Color _color;

    public bool IsShowing => _age < Seconds;

    public void Show(string text, Color color)
    {
        label.Text = text;
        label.Color = color;
        _color = color;
        _age = 0f;
        _start = Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (!IsShowing) return;
        _age += Time.DeltaTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // Quick out, slow at the top: the number is read while it hangs there.
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = _start + new Vector3(0f, Rise * eased, 0f);
        // Full until the last third, then fading away.
        label.Color = _color.WithAlpha(_color.A * Math.Clamp((1f - t) * 3f, 0f, 1f));
        if (_age >= Seconds && Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
    }
}
