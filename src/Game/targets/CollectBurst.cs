using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Tweening;

/// <summary>The sparks of a taken coin: each flies out and shrinks, then the burst goes back to the pool.</summary>
public sealed class CollectBurst : Component, IPoolListener
{
    static readonly Vector3[] Directions =
    {
        new(0.6f, 1f, 0f), new(-0.6f, 1f, 0f), new(0f, 1.2f, 0.6f), new(0f, 0.8f, -0.6f),
    };

    readonly Action _returnToPool;

    // Declared, so the directions are made with the first burst (the pool makes it with the level), not at its first spawn in play.
    static CollectBurst() { }

    public CollectBurst() => _returnToPool = ReturnToPool;

    public void OnSpawned()
    {
        for (int i = 0; i < Transform.ChildCount && i < Directions.Length; i++)
        {
            var spark = Transform.GetChild(i);
            spark.LocalPosition = Vector3.Zero;
            spark.LocalScale = new Vector3(0.16f);
            Runtime.Tweens.LocalMove(spark, Directions[i], 0.35f).SetEase(Ease.OutQuad);
            Runtime.Tweens.Scale(spark, 0f, 0.35f).SetEase(Ease.InQuad);
        }
        Runtime.Tweens.DelayedCall(0.4f, _returnToPool).SetTarget(GameObject);
    }

    public void OnDespawned() { }

    void ReturnToPool() => Runtime.Pool.Despawn(GameObject);
}
