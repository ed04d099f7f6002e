using Engine;

/// <summary>A shield's hit points: what it started with and what is left.</summary>
[Serializable]
public struct LensObstacle
{
    public float originalHp;
    public float currentHp;

    public void ChangeHp(float change) => currentHp = MathF.Max(currentHp - change, 0f);

    /// <summary>0 at full health, 1 when used up.</summary>
    public float GetHealthRatio() => originalHp > 0f ? 1f - currentHp / originalHp : 1f;

    public bool ShouldDestruct() => currentHp <= 0f;
}

/// <summary>A simple shield: counts hits down, reports how worn it is, and removes a collider when used up.</summary>
public class LensObstacleBase : Component
{
    public LensObstacle data;
    public Collider? lensCollider;
    public readonly EventSlot<float> OnDamageTaken = new();

    public virtual void OnHit(int dmg)
    {
        data.ChangeHp(dmg);
        OnDamageTaken.Invoke(data.GetHealthRatio());
        if (data.currentHp <= 0f && lensCollider != null && !lensCollider.IsDestroyed)
        {
            Runtime.Destroy(lensCollider);
            lensCollider = null;
        }
    }

    public void Initialize() => data.currentHp = data.originalHp;

    // Named apart from the component's own destroyed flag.
    public bool IsUsedUp() => data.currentHp <= 0f;
}
