using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A tower of the end arena: holds a money object and stands while its hit points last. It
/// collapses once, releasing the money to land where the tower stood.
/// </summary>
public class GameEndDollarContainer : Component
{
    readonly Action _destroySelf;

    public GameEndDollarContainer() => _destroySelf = DestroySelf;

    public GenericDamageable damageable = null!;
    public TextLabel? hpText;
    public Transform resourcePosition = null!;
    Transform _transform = null!;
    public ParticleSystem? deathParticle;
    public FeedbackPlayer? deathPlayer;
    public SceneObject? mesh;
    public SceneObject? dollar;
    bool _collapsed;

    public bool IsCollapsed => _collapsed;

    protected override void OnCreate() => _transform = Transform;

    /// <summary>Fills the tower: hit points and a money object that cannot be picked up while inside.</summary>
    public void Initialize(int hitPoints, ObjectTemplate resourcePreafab, int resourceAmount)
    {
        _transform ??= Transform;
        damageable.Hp = hitPoints;
        dollar = Runtime.Instantiate(resourcePreafab, resourcePosition.Position, Quaternion.Identity, _transform);
        dollar.Name = resourceAmount.ToString(CultureInfo.InvariantCulture);
        dollar.Tag = GameNames.UntaggedTag;
        UpdateHp();
    }

    public void UpdateHp()
    {
        if (hpText == null) return;
        float hp = damageable.Hp;
        hpText.Text = HitPointText.Of(hp);
    }

    /// <summary>A hit has been taken; the damageable has already counted it.</summary>
    public void ApplyHit(float dmg) => UpdateHp();

    public void OnDeath()
    {
        // The damageable reports a death on every hit at or below zero: a tower falls once.
        if (_collapsed) return;
        _collapsed = true;
        GameObject.Tag = GameNames.UntaggedTag;
        GameObject.Layer = GameNames.DefaultLayer;
        var landing = _transform.Position;
        if (deathParticle != null)
        {
            deathParticle.Play();
            // Detached, so the burst outlives the tower.
            deathParticle.Transform.SetParent(null);
        }
        mesh?.SetActive(false);
        deathPlayer?.Play();
        Enabled = false;
        if (dollar != null)
        {
            dollar.Tag = GameNames.DollarTag;
            var money = dollar.Transform;
            money.SetParent(null);
            Runtime.Tweens.Rotate(money, new Vector3(0f, 0f, 360f), 0.5f, RotateMode.FastBeyond360);
            Runtime.Tweens.Jump(money, landing, 1f, 1, 0.5f);
        }
        Runtime.Tweens.ScaleY(_transform, 0f, 0.1f).OnComplete(_destroySelf);
    }

    public void OnTrigger(Component other) => Enabled = false;

    void DestroySelf() => Runtime.Destroy(GameObject);
}
