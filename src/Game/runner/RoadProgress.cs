using Engine;
using Engine.UI;

/// <summary>
/// The run's progress bar: how far the runner has come from where its run began towards the end
/// of the course (the arena's entrance, else an era finish, else the nearest end container),
/// 0 at the start and 1 on arrival. Finds the runner and the end again after every level load.
/// </summary>
public sealed class RoadProgress : Component
{
    public UIProgressBar bar = null!;

    readonly List<SceneObject> _ends = new();
    Transform? _player;
    Transform? _end;
    float _startZ;

    /// <summary>The share of the course run so far, 0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void OnEnable()
    {
        // A panel opened at a run's start: measure this run from here.
        _player = null;
        _end = null;
        Progress = 0f;
        bar.SetValueImmediate(0f);
    }

    protected override void LateUpdate()
    {
        if (_player == null || _player.GameObject.IsDestroyed)
        {
            _player = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;
            if (_player == null) return;
            _startZ = _player.Position.Z;
        }
        if (_end == null || _end.GameObject.IsDestroyed) _end = FindEnd();
        if (_end == null) return;

        float length = _end.Position.Z - _startZ;
        float p = length > 1e-3f ? (_player.Position.Z - _startZ) / length : 1f;
        p = Math.Clamp(p, 0f, 1f);
        if (p == Progress) return;
        Progress = p;
        bar.SetValueImmediate(p);
    }

    Transform? FindEnd()
    {
        var end = Runtime.FindWithTag(GameNames.GameEndTag) ?? Runtime.FindWithTag(GameNames.EraFinishTag);
        if (end != null) return end.Transform;
        _ends.Clear();
        Runtime.FindAllWithTag(GameNames.GameEndContainerTag, _ends);
        Transform? nearest = null;
        foreach (var e in _ends)
            if (e.Transform.Position.Z > _startZ && (nearest == null || e.Transform.Position.Z < nearest.Position.Z)) nearest = e.Transform;
        return nearest;
    }
}
