using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>A money box that shows its hit points and bursts into a dollar, which hops up and lands where the box stood.</summary>
public class DollarContainer : BulletHittable
{
    public TextLabel? hpText;
    public ObjectTemplate? dollarPrefab;
    Transform _transform = null!;

    protected override void Start()
    {
        base.Start();
        Initialize();
    }

    /// <summary>Shows the hit points and caches the transform.</summary>
    public void Initialize()
    {
        _transform = Transform;
        ShowHp();
    }

    public override void OnShot(int dmg)
    {
        base.OnShot(dmg);
        ShowHp();
    }

    public override void OnDeath()
    {
        base.OnDeath();
        _transform ??= Transform;
        var position = _transform.Position;
        if (dollarPrefab != null)
        {
            var dollar = Runtime.Pool.Spawn(dollarPrefab, position, Quaternion.Identity).Transform;
            Runtime.Tweens.Jump(dollar, position, 3f, 1, 0.5f);
            Runtime.Tweens.Rotate(dollar, new Vector3(720f, 0f, 0f), 0.5f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);
        }
        GameObject.SetActive(false);
    }

    void ShowHp()
    {
        if (hpText != null) hpText.Text = HitPointText.Of(hp);
    }
}
