using Engine;
using Engine.Rendering;

/// <summary>Sends a pooled effect back to the pool once its particles are gone.</summary>
public sealed class BackToPoolWhenDone : Component
{
    public ParticleSystem Particles { get; set; } = null!;

    protected override void LateUpdate()
    {
        if (!Particles.IsPlaying && Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
    }
}
