using Engine;
using Engine.Rendering;

/// <summary>
/// Hides a world label while its object is close ahead of the runner or behind it: seen from the
/// run's camera, a label just ahead stands over the runner itself, and one behind tells nothing.
/// </summary>
public sealed class LabelClearOfRunner : Component
{
    /// <summary>Closer ahead than this along the road, the label would cover the runner on screen.</summary>
    public const float ClearAhead = 3.5f;

    public TextLabel label = null!;
    Transform? _runner;

    protected override void LateUpdate()
    {
        if (_runner == null || _runner.GameObject.IsDestroyed) _runner = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;
        bool shown = _runner == null || Transform.Position.Z - _runner.Position.Z > ClearAhead;
        if (label.Enabled != shown) label.Enabled = shown;
    }
}
