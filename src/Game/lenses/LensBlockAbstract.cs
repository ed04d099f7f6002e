using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>The starting hit points of a lens's block.</summary>
[Serializable]
public struct LensBlockerData
{
    public float hp;
}

/// <summary>
/// A breakable block in front of a lens: it takes the shots, shows its hit points as a negative
/// number, and once they reach 0 it stops being a target and the lens behind it comes alive.
/// </summary>
public abstract class LensBlockAbstract : Component
{
    public LensBlockerData lensBlockerData;
    public GenericDamageable damageable = null!;
    public TextLabel? hpText;
    public bool isBroken;
    public ObjectTemplate? hitFx;

    /// <summary>"-" and the hit points left: no decimals for whole numbers, one otherwise.</summary>
    public void UpdateHpText()
    {
        if (hpText == null) return;
        float hp = damageable.Hp + 0f;
        hpText.Text = HitPointText.Minus(hp);
    }

    /// <summary>After the damageable has taken the hit.</summary>
    public virtual void OnDamage(float damage, Vector3 point)
    {
        isBroken = damageable.Hp <= 0f;
        UpdateHpText();
        if (hitFx != null) Runtime.Pool.Spawn(hitFx, point, Quaternion.Identity);
        if (!isBroken) return;
        GameObject.Tag = GameNames.UntaggedTag;
        GameObject.Layer = GameNames.DefaultLayer;
        Enabled = false;
        if (hpText != null) hpText.Text = "";
    }
}
