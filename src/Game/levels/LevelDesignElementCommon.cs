using Engine;

/// <summary>
/// A level element that shrinks away and is destroyed once the runner is within
/// <see cref="offsetToDestroy"/> units in front of it. Subclasses call
/// <see cref="CheckIfBehindPlayer"/> after all per-frame updates.
/// </summary>
public abstract class LevelDesignElementCommon : Component
{
    readonly Action _destroySelf;

    protected LevelDesignElementCommon() => _destroySelf = DestroySelf;

    public const float ShrinkDuration = 0.5f;

    public float offsetToDestroy = 4f;
    public Transform? player;
    bool _removing;

    public void GetPlayer() => player = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;

    public void CheckIfBehindPlayer()
    {
        // Once shrinking, later frames must not start it over: the element is already on its way out.
        if (_removing) return;
        if (player == null || player.GameObject.IsDestroyed) GetPlayer();
        // A scene without a runner has nothing to be behind.
        if (player == null) return;
        if (Transform.Position.Z - player.Position.Z <= offsetToDestroy)
        {
            _removing = true;
            Shrink(_destroySelf);
        }
    }

    /// <summary>True once the element has started to shrink away.</summary>
    public bool IsRemoving => _removing;

    /// <summary>Scales the element to zero over <see cref="ShrinkDuration"/> seconds, then calls <paramref name="onDone"/>.</summary>
    protected virtual void Shrink(Action onDone) =>
        Runtime.Tweens.Scale(Transform, 0f, ShrinkDuration).OnComplete(onDone);

    void DestroySelf() => Runtime.Destroy(GameObject);
}
