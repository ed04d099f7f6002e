using System.Numerics;
using Engine;
using Engine.Pooling;

/// <summary>
/// Draws a coin to the runner once the runner comes within a small reach of it (coins it would
/// nearly touch): the coin flies to the runner over a short time, faster as it goes, and is taken
/// there through the runner's trigger as any coin is. Only a coin that can be taken (tagged as
/// money) is drawn, so money still inside an arena tower stays put. A pooled coin starts afresh.
/// </summary>
public sealed class CoinMagnet : Component, IPoolListener
{
    /// <summary>How near (along the ground) the runner must come for the coin to be drawn.</summary>
    public float radius = 1.6f;
    public float pullSeconds = 0.15f;
    /// <summary>Where the coin is drawn to, from the runner's origin: for a coin whose origin is its centre, the runner's middle.</summary>
    public Vector3 aim;

    Transform _transform = null!;
    Transform? _runner;
    bool _pulling;
    float _elapsed;
    Vector3 _from;

    public bool IsPulling => _pulling;

    protected override void OnCreate() => _transform = Transform;

    public void OnSpawned() => Reset();

    public void OnDespawned() => Reset();

    void Reset()
    {
        _pulling = false;
        _elapsed = 0f;
        // A pooled coin may outlive the level whose runner it knew.
        _runner = null;
    }

    protected override void Update()
    {
        if (_runner == null || _runner.GameObject.IsDestroyed)
        {
            _runner = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;
            if (_runner == null) return;
        }
        var target = _runner.Position + aim;
        // A runner put somewhere not finite (refused by physics) must not drag coins after it.
        if (!float.IsFinite(target.X + target.Y + target.Z)) return;
        if (!_pulling)
        {
            if (!GameObject.CompareTag(GameNames.DollarTag)) return;
            var d = _runner.Position - _transform.Position;
            if (!(d.X * d.X + d.Z * d.Z <= radius * radius)) return;
            _pulling = true;
            _elapsed = 0f;
            _from = _transform.Position;
            // A coin still jumping out of its box is drawn from where it is.
            Runtime.Tweens.Kill(_transform);
        }
        _elapsed += Time.DeltaTime;
        float t = pullSeconds > 0f ? MathF.Min(1f, _elapsed / pullSeconds) : 1f;
        // It keeps up with the runner as it closes in; at the end it rides with it until taken.
        _transform.Position = Vector3.Lerp(_from, target, t * t);
    }
}
