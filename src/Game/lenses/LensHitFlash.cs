using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Rendering;

/// <summary>A pooled flash where a shot meets a lens: a bright ball that swells and fades, then goes back to the pool.</summary>
public class LensHitFlash : Component, IPoolListener
{
    public MeshRenderer flash = null!;
    public float duration = 0.18f;
    public float startScale = 0.3f;
    public float endScale = 1.3f;
    public Color color = new(1f, 1f, 0.9f, 0.9f);
    float _time;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float t = Math.Clamp(_time / duration, 0f, 1f);
        flash.Transform.LocalScale = new Vector3(startScale + (endScale - startScale) * t);
        flash.SetColor(MeshRenderer.BaseColorProperty, color.WithAlpha(color.A * (1f - t)));
        if (t >= 1f && Runtime.Pool.IsSpawned(GameObject)) Runtime.Pool.Despawn(GameObject);
    }

    public void OnSpawned()
    {
        _time = 0f;
        flash.Transform.LocalScale = new Vector3(startScale);
        flash.SetColor(MeshRenderer.BaseColorProperty, color);
    }

    public void OnDespawned() => _time = 0f;
}
