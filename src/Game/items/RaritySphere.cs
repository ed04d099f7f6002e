using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A shootable ball of cubes. Damage knocks cubes off, one per <see cref="damagePerDrop"/>; each
/// flies to the set-level bar and adds one point of progress there. The first hit makes the next,
/// stronger sphere inside this one (twice the damage per cube, 0.85 of the size), which projectiles
/// pass by until this one is used up. A sphere may make the next few ahead, hidden, when it is
/// created, so a hit in play only shows them.
/// </summary>
public class RaritySphere : LevelDesignElementCommon
{
    public List<DroppableResource> droppableResources = new();
    public int lvl;
    public ObjectTemplate? raritySphere;
    public Gradient[] droppeableColorGradients = [];
    public ObjectTemplate? particlePrefab;
    public FeedbackPlayer? finishFeedback;
    public float damagePerDrop = 1f;
    /// <summary>Inner spheres made with this one, each inside the last; deeper ones are made when reached.</summary>
    public int tiersAhead;
    /// <summary>Hit bursts waiting in the pool from this sphere's creation on: a volley's hits overlap.</summary>
    public int burstsAhead;
    float currentDamage;
    float minLocalZ;
    float maxLocalZ;
    bool isDamaged;
    SceneObject? nextRaritySphere;
    bool isDead;
    GlobalSetLevelController? globalRarityController;
    readonly List<DroppableResource> _found = new();
    // Made with the sphere, not on its first hit.
    readonly Action _onCubeArrived;
    static readonly Comparison<DroppableResource> ByLocalZ = (a, b) => a.Transform.LocalPosition.Z.CompareTo(b.Transform.LocalPosition.Z);

    public RaritySphere() => _onCubeArrived = IncreaseGlobalRarity;

    public Gradient? droppableColorGradient => droppeableColorGradients.Length == 0 ? null : droppeableColorGradients.GetByIndex(lvl);
    public SceneObject? NextRaritySphere => nextRaritySphere;
    public bool IsDead => isDead;

    protected override void OnCreate()
    {
        globalRarityController = Runtime.FindObjectOfType<GlobalSetLevelController>();
        GetResources();
        MakeInnerSpheresAhead();
        if (particlePrefab != null && burstsAhead > 0) Runtime.Pool.Prewarm(particlePrefab, burstsAhead, created: true);
    }

    protected override void LateUpdate() => CheckIfBehindPlayer();

    public void OnTakeDamage(float damage, Vector3 pos)
    {
        if (isDead) return;
        if (droppableResources.Count == 0)
        {
            finishFeedback?.Play();
            if (nextRaritySphere != null)
            {
                nextRaritySphere.Tag = GameNames.ShootableTag;
                Runtime.Tweens.Scale(nextRaritySphere.Transform, Vector3.One, 0.2f).SetEase(Ease.OutBounce);
            }
            Die();
            return;
        }

        if (!isDamaged)
        {
            isDamaged = true;
            ShowNextRaritySphere();
        }
        currentDamage += damage;
        // Only whole cubes come off; the rest of the damage waits for the next hit.
        int n = damagePerDrop > 0f ? (int)MathF.Floor(currentDamage / damagePerDrop) : droppableResources.Count;
        currentDamage -= n * damagePerDrop;
        var burstColor = ColorAt(1f - DepthOf(droppableResources[0]));
        var burst = particlePrefab != null ? Runtime.Pool.Spawn(particlePrefab, Transform.Position, Quaternion.Identity) : null;

        for (int i = 0; i < n; i++)
        {
            if (droppableResources.Count == 0)
            {
                // Used up inside this hit: the next sphere stays small and the burst keeps its colour.
                finishFeedback?.Play();
                if (nextRaritySphere != null) nextRaritySphere.Tag = GameNames.ShootableTag;
                Die();
                return;
            }
            droppableResources[0].Drop(null, _onCubeArrived);
            droppableResources.RemoveAt(0);
        }

        var particles = burst?.GetComponentInChildren<ParticleSystem>();
        if (particles != null && burstColor is { } c) particles.StartColor = c;
        for (int i = 0; i < droppableResources.Count; i++) droppableResources[i].Shake(0.01f + i * 0.003f);
    }

    public void IncreaseGlobalRarity() => globalRarityController?.OnParticleReach(1);

    /// <summary>The cubes still in the sphere, greatest local z first, coloured along the sphere's depth.</summary>
    public void GetResources()
    {
        _found.Clear();
        GameObject.GetComponentsInChildren(_found);
        droppableResources.Clear();
        foreach (var cube in _found)
            if (!cube.IsDropped) droppableResources.Add(cube);
        droppableResources.Sort(ByLocalZ);
        droppableResources.Reverse();
        if (droppableResources.Count == 0) return;
        minLocalZ = droppableResources[0].Transform.LocalPosition.Z;
        maxLocalZ = droppableResources[^1].Transform.LocalPosition.Z;
        foreach (var cube in droppableResources)
            if (ColorAt(DepthOf(cube)) is { } color) cube.ChangeColor(color);
    }

    // Where a cube lies between the first and the last of the sphere, 0..1; one depth only reads 0.
    float DepthOf(DroppableResource cube)
    {
        float range = maxLocalZ - minLocalZ;
        return range == 0f ? 0f : (cube.Transform.LocalPosition.Z - minLocalZ) / range;
    }

    Color? ColorAt(float t) => droppableColorGradient?.Evaluate(t);

    void MakeInnerSpheresAhead()
    {
        var outer = this;
        for (int i = 0; i < tiersAhead && outer != null; i++)
        {
            outer = outer.MakeNextRaritySphere();
            // Made now, while the level is built, its bodies included; hidden until the first hit.
            outer?.GameObject.SetActive(false);
        }
    }

    void ShowNextRaritySphere()
    {
        if (nextRaritySphere == null) MakeNextRaritySphere();
        if (nextRaritySphere == null) return;
        var next = nextRaritySphere.Transform;
        next.Position = Transform.Position;
        next.LocalScale = Transform.LocalScale * 0.85f;
        nextRaritySphere.SetActive(true);
    }

    RaritySphere? MakeNextRaritySphere()
    {
        if (raritySphere == null) return null;
        var next = Runtime.Instantiate(raritySphere, Transform.Position, Quaternion.Identity, Transform.Parent);
        nextRaritySphere = next;
        next.Tag = GameNames.UntaggedTag;
        var sphere = next.GetComponent<RaritySphere>();
        if (sphere != null)
        {
            sphere.lvl = lvl + 1;
            sphere.damagePerDrop = damagePerDrop * 2f;
            sphere.GetResources();
        }
        next.Transform.LocalScale = Transform.LocalScale * 0.85f;
        return sphere;
    }

    void Die()
    {
        isDead = true;
        Runtime.Destroy(GameObject);
    }
}
