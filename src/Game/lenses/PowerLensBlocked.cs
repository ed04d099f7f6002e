using System.Numerics;
using Engine.Storage;
using Kestrune;

/// <summary>What a level file keeps of a blocked lens.</summary>
[Serializable]
public struct LensBlockSave
{
    public string typeName;
    public float power;
    public float hp;
}

/// <summary>
/// A lens behind a breakable block: while the block is whole the lens ignores shots, stays put and
/// cannot be taken; once it breaks, the lens is a plain one.
/// </summary>
public class PowerLensBlocked : PowerLens
{
    public LensBlockAbstract lensBlock = null!;

    bool Open => lensBlock == null || lensBlock.isBroken;

    protected override void OnCreate() => IsAlive = true;

    protected override void Update()
    {
        if (Open) base.Update();
    }

    public override void TakeDamage(float damage, Vector3 hitPoint)
    {
        Log.Info("Taking damage from blocked");
        if (Open) base.TakeDamage(damage, hitPoint);
    }

    public override bool OnTrigger(PlayerCollisionManager other) => Open && base.OnTrigger(other);

    /// <summary>Saves the block's starting hit points, not what is left of them.</summary>
    public override string GetSaveData() => JsonObjects.ToJson(new LensBlockSave
    {
        typeName = lensData.TypeName,
        power = lensData.Power,
        hp = Hp,
    }, LevelJson.Records.LensBlockSave);

    public override void LoadData(string json)
    {
        Log.Info("Loading data from blocked");
        if (string.IsNullOrWhiteSpace(json))
        {
            Initialize();
            return;
        }
        var save = LensRecords.Read(json, LevelJson.ReadBlockedLens, "blocked lens");
        var kind = PowerLensType.Create(save.typeName);
        kind.Power = LensRecords.Finite(save.power, "lens power");
        float hp = LensRecords.Finite(save.hp, "lens block's hit points");
        lensData = kind;
        SetBlockHp(hp);
        lensData.Initialize(Runtime.Resources);
        lensBlock?.UpdateHpText();
        UpdateText();
        PreSetColor();
    }

    /// <summary>The block starts with <paramref name="hp"/> hit points, and the lens keeps them for saving.</summary>
    public void SetBlockHp(float hp)
    {
        Hp = hp;
        if (lensBlock == null) return;
        lensBlock.lensBlockerData.hp = hp;
        lensBlock.damageable.Hp = hp;
    }
}
