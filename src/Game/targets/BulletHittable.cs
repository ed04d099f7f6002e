using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// Something on the road that shots wear down: integer hit points, a white flash on every hit,
/// and at zero it shrinks away. A block that starts below zero never dies.
/// </summary>
public class BulletHittable : Component
{
    public const string BaseColor = MeshRenderer.BaseColorProperty;

    public Collider cd = null!;
    public MeshRenderer? mr;
    public int hp;
    public readonly EventSlot<int> onBulletHit = new();
    public readonly EventSlot onBulletHitCb = new();
    /// <summary>Invoked as the hit points run out, before the object goes (its break sound hangs here).</summary>
    public readonly EventSlot onBroken = new();
    public Color originalColor = Color.White;
    protected bool _ismrNull;
    public bool isKillable;

    Sequence _sequence;
    Color _flashColor;
    Func<Color> _getFlashColor = null!;
    Action<Color> _setFlashColor = null!;
    // Made once: the shrink that ends a life would otherwise build a delegate on the frame it dies.
    readonly Action _deactivate;

    public BulletHittable() => _deactivate = Deactivate;

    protected override void OnCreate()
    {
        CacheFlashDelegates();
        // The flash's colour is the renderer's first override on a target that sets none of its own.
        mr?.ReserveColors(1);
    }

    protected override void Start()
    {
        _ismrNull = mr == null;
        isKillable = hp >= 0;
    }

    /// <summary>A hit of <paramref name="dmg"/> damage.</summary>
    public virtual void OnShot(int dmg)
    {
        hp -= dmg;
        Flash();
        onBulletHit.Invoke(dmg);
        onBulletHitCb.Invoke();
        if (hp <= 0 && isKillable) OnDeath();
    }

    public virtual void OnDeath()
    {
        onBroken.Invoke();
        cd.Enabled = false;
        Runtime.Tweens.Scale(Transform, 0f, 0.6f).OnComplete(_deactivate);
    }

    void Flash()
    {
        if (_ismrNull) return;
        // A flash still running ends at once, so hits in quick succession never leave it white.
        _sequence.Complete();
        CacheFlashDelegates();
        _flashColor = originalColor;
        _sequence = Runtime.Tweens.Sequence()
            .Append(Runtime.Tweens.To(_getFlashColor, _setFlashColor, Color.White, 0.05f))
            .AppendInterval(0.05f)
            .Append(Runtime.Tweens.To(_getFlashColor, _setFlashColor, originalColor, 0.1f));
        _sequence.SetTarget(GameObject);
    }

    void CacheFlashDelegates()
    {
        if (_getFlashColor != null) return;
        _getFlashColor = () => _flashColor;
        _setFlashColor = c =>
        {
            _flashColor = c;
            mr?.SetColor(BaseColor, c);
        };
    }

    void Deactivate() => GameObject.SetActive(false);
}
