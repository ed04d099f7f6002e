using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Storage;
using Kestrune;

/// <summary>What a level file keeps of an enemy.</summary>
[Serializable]
public struct EnemyBaseSave
{
    public float hp;
    public int resourceIndex;

    /// <summary>
    /// The check the enemy's level key registers with its template: a record that reads, with hit
    /// points a finite number from 0 (a record without "hp") to <see cref="SettingsChecks.MaxAmount"/>.
    /// </summary>
    public static SettingsFault? Check(string json)
    {
        if (SettingsChecks.Read<EnemyBaseSave>(json, LevelJson.ReadEnemy, out var save) is { } bad) return bad;
        return string.IsNullOrWhiteSpace(json) ? null : SettingsChecks.Number("hp", save.hp, 0f, SettingsChecks.MaxAmount);
    }
}

/// <summary>
/// An animated enemy: shows its hit points over its head (as a plain count, so a player reads how
/// many are left), flinches at every hit, and at zero goes limp, is thrown away from the runner and drops one to three dollars.
/// </summary>
public class EnemyBase : Enemy, IObjectDataLoadable
{
    public RagdollController ragdollController = null!;
    public Animator? animator;
    public TextLabel? hpText;
    public MeshRenderer? body;
    public Material? deadMaterial;
    public ObjectTemplate? dollarCollectible;

    public string SaveData { get; set; } = "";

    protected override void Start()
    {
        damageable.Hp = hp;
        if (hpText != null) hpText.Text = HpLabel(hp);
    }

    public override void TakeDamage(float damage, Vector3 hitPoint)
    {
        base.TakeDamage(damage, hitPoint);
        if (hpText != null)
            hpText.Text = damageable.Hp > 0f ? HpLabel(damageable.Hp) : "";
        animator?.SetTrigger("Hit");
    }

    public override void Die(float damage)
    {
        if (body != null && deadMaterial != null) body.Material = deadMaterial;
        ragdollController.EnableRb(damage);
        // Out of play: shots look for "Shootable", so a dead enemy takes no more hits.
        GameObject.Tag = GameNames.UntaggedTag;
        GameObject.Layer = GameNames.DefaultLayer;
        if (dollarCollectible == null) return;
        int n = Random.Range(1, 4);
        for (int i = 0; i < n; i++)
        {
            var position = resourceCollectibleSpawnPoint.Position + Random.InsideUnitSphere * 0.5f;
            Runtime.Pool.Spawn(dollarCollectible, position, Random.Rotation);
        }
    }

    /// <summary>Hit points with no decimals, halves rounded up.</summary>
    static string HpLabel(float hp) =>
        hp < int.MaxValue ? HitPointText.Of((int)MathF.Round(hp, MidpointRounding.AwayFromZero)) : hp.ToString("F0", CultureInfo.InvariantCulture);

    public string GetSaveData() => JsonObjects.ToJson(new EnemyBaseSave { hp = hp, resourceIndex = 0 }, LevelJson.Records.EnemyBaseSave);

    public void LoadData(string json)
    {
        // A placement with no settings at all keeps the template's hit points; a record without
        // "hp" reads as 0, as the serializer leaves it.
        if (string.IsNullOrWhiteSpace(json)) return;
        hp = LevelJson.ReadEnemy(json).hp;
    }
}
