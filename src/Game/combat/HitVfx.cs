using Engine;
using Engine.Pooling;

/// <summary>A pooled hit effect: plays on spawn and goes back to the pool when it has played out.</summary>
public class HitVfx : Component, IPoolListener
{
    public HitBurst? fx;

    protected override void LateUpdate()
    {
        if (fx == null || !fx.IsPlaying) Runtime.Pool.Despawn(GameObject);
    }

    public void OnSpawned() => fx?.Play();

    public void OnDespawned() => fx?.Rewind();
}
