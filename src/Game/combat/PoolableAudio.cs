using Engine;
using Engine.Audio;
using Engine.Pooling;

/// <summary>A pooled one-shot sound, optionally at a random pitch; back to the pool when it ends.</summary>
public class PoolableAudio : Component, IPoolListener
{
    public AudioSource? audioSource;
    public bool isPitchRandom;
    public float pitchMin = 0.9f;
    public float pitchMax = 1.1f;

    protected override void LateUpdate()
    {
        if (audioSource == null || !audioSource.IsPlaying) Runtime.Pool.Despawn(GameObject);
    }

    public void OnSpawned()
    {
        if (audioSource == null) return;
        if (isPitchRandom) audioSource.Pitch = Random.Range(pitchMin, pitchMax);
        audioSource.Play();
    }

    public void OnDespawned() => audioSource?.Rewind();
}
