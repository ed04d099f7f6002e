using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// A block whose height and colour follow its hit points: each hit flashes it, bounces its height
/// to the new value and swings it about; at zero it bursts and leaves a coin behind.
/// </summary>
public class DestructableBlock : BulletHittable
{
    public float[] shotAngles = [];
    public TextLabel? hpLabel;
    public ObjectTemplate? deathParticleEffect;
    public ObjectTemplate? collectibleCoin;
    public Color[] colors = [];
    public List<int> hpColors = new();
    public MeshRenderer blockRenderer = null!;
    public Transform visualParent = null!;
    public float minHeight = 0.5f, maxHeight = 3f;
    public int maxHeightHp = 50;
    Transform _tr = null!;

    Sequence _sequence;
    Color _flashColor;
    Func<Color> _getFlashColor = null!;
    Action<Color> _setFlashColor = null!;

    // Replaces the base step: this block flashes its own renderer. The flash's delegates are made
    // here, with the level, not on the first hit.
    protected override void OnCreate()
    {
        _tr = Transform;
        CacheFlashDelegates();
    }

    /// <summary>Shows the colour, the number and the height for the current hit points at once.</summary>
    public void Initialize()
    {
        _tr ??= Transform;
        blockRenderer.SetColor(BaseColor, ColorForHp(hp));
        if (hpLabel != null) hpLabel.Text = HitPointText.Of(hp);
        var s = visualParent.LocalScale;
        visualParent.LocalScale = new Vector3(s.X, HeightForHp(hp), s.Z);
    }

    public override void OnShot(int dmg)
    {
        base.OnShot(dmg);
        Flash();
        if (hpLabel != null) hpLabel.Text = HitPointText.Of(hp);
        Runtime.Tweens.Complete(visualParent);
        Runtime.Tweens.ScaleY(visualParent, HeightForHp(hp), 0.1f).SetEase(Ease.OutBounce);
        if (shotAngles.Length > 0)
        {
            float angle = shotAngles[Random.Range(0, shotAngles.Length)];
            // The flash ease swings the block to the angle and back.
            Runtime.Tweens.Rotate(_tr, new Vector3(0f, angle, 0f), 0.05f).SetEase(Ease.Flash);
        }
    }

    public override void OnDeath()
    {
        base.OnDeath();
        var position = _tr.Position;
        if (deathParticleEffect != null)
        {
            var effect = Runtime.Pool.Spawn(deathParticleEffect, position, Quaternion.Identity);
            if (effect.GetComponent<ParticleSystem>() is { } particles)
            {
                // A pooled burst may have played before: from time 0 again.
                particles.Simulate(0f);
                particles.Play();
            }
        }
        // From the pool: the runner's pickup hands a pooled coin back, so a row of blocks breaking builds nothing.
        if (collectibleCoin != null) Runtime.Pool.Spawn(collectibleCoin, position + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Below the first threshold the first colour; otherwise the colour of the last threshold the
    /// hit points reach, taken where that threshold first appears.
    /// </summary>
    public Color ColorForHp(int hitPoints)
    {
        if (colors.Length == 0 || hpColors.Count == 0) return blockRenderer.GetDisplayedColor();
        if (hitPoints < hpColors[0]) return colors[0];
        int threshold = hpColors[0];
        for (int i = 0; i < hpColors.Count; i++)
            if (hitPoints >= hpColors[i]) threshold = hpColors[i];
        int index = hpColors.IndexOf(threshold);
        return colors[Math.Min(index, colors.Length - 1)];
    }

    public float HeightForHp(int hitPoints) =>
        minHeight + (maxHeight - minHeight) * Math.Clamp(hitPoints / (float)maxHeightHp, 0f, 1f);

    void CacheFlashDelegates()
    {
        if (_getFlashColor != null) return;
        _getFlashColor = () => _flashColor;
        _setFlashColor = c =>
        {
            _flashColor = c;
            blockRenderer.SetColor(BaseColor, c);
        };
    }

    void Flash()
    {
        _sequence.Complete();
        CacheFlashDelegates();
        // Starts from the colour the block shows now; a block never initialised starts from its material.
        _flashColor = blockRenderer.TryGetColor(BaseColor, out var current) ? current : blockRenderer.GetDisplayedColor();
        _sequence = Runtime.Tweens.Sequence()
            .Append(Runtime.Tweens.To(_getFlashColor, _setFlashColor, Color.White, 0.05f))
            .AppendInterval(0.05f)
            .Append(Runtime.Tweens.To(_getFlashColor, _setFlashColor, ColorForHp(hp), 0.1f));
        _sequence.SetTarget(GameObject);
    }
}
