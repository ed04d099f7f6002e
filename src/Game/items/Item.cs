using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// A timed power-up. It rests on its platform until the runner takes it; equipped, it flies into
/// its place on the character, shrinks away and counts its time, writing its effect into the
/// manager's shot records every frame (the manager asks); when the time is used up it leaves the
/// manager, clears what it wrote there and falls off the character with a toss. The object stays
/// in the scene as a loose body.
/// A kind of item is its class: the record it carries, what it writes into the shot records and
/// what it clears at its end. The same effect, folded over a level's platforms, is what the level
/// reserves shots for (<see cref="Foresee"/>), so a kind needs no other plumbing.
/// </summary>
public abstract class Item : Component
{
    public const float EquipTweenSeconds = 0.1f;
    public const float TossImpulse = 5f;

    public EquipmentPlace equipmentPlace;
    public float lifeTime;
    public float elapsedTime;
    public bool isEquipped;
    public PlayerItemManager? playerItemManager;
    Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        elapsedTime = 0f;
    }

    protected sealed override void Update()
    {
        if (!isEquipped) return;
        elapsedTime += Time.DeltaTime;
        // Not strictly less: a lifetime of 0 ends on the first equipped frame.
        if (lifeTime <= elapsedTime) OnLifeTimeEnd();
    }

    public virtual void IncreaseLifeTime(float time) => lifeTime += time;

    /// <summary>Stops counting, leaves the manager, is tossed a second time, then clears its effect.</summary>
    public virtual void OnLifeTimeEnd()
    {
        // Kept before the base steps, so the clear reaches the manager that equipped the item.
        var manager = playerItemManager!;
        Enabled = false;
        manager.RemoveItem(this);
        Transform.SetParent(null, keepWorldPose: true);
        Toss();
        Clear(ref manager.records);
    }

    /// <summary>Raises <paramref name="strongest"/> to what also holding this item could give.</summary>
    public void Foresee(ref ShotRecords strongest)
    {
        var with = strongest;
        Affect(ref with);
        strongest = ShotRecords.Strongest(strongest, with);
    }

    public virtual void Equip(PlayerItemManager playerItemManager, Transform? target)
    {
        this.playerItemManager = playerItemManager;
        Transform.SetParent(target, keepWorldPose: true);
        isEquipped = true;
        var tweens = Runtime.Tweens;
        tweens.LocalMove(Transform, Vector3.Zero, EquipTweenSeconds);
        tweens.LocalRotate(Transform, Vector3.Zero, EquipTweenSeconds, RotateMode.Fast);
        tweens.Scale(Transform, Vector3.Zero, EquipTweenSeconds);
    }

    public virtual void UnEquip()
    {
        isEquipped = false;
        Transform.SetParent(null, keepWorldPose: true);
        // The shrink may still be running; the loose item shows at full size.
        Runtime.Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        Toss();
    }

    /// <summary>Writes this item's effect into the manager's shot records; the manager calls it every frame.</summary>
    public void Affect(PlayerItemManager playerItemManager) => Affect(ref playerItemManager.records);

    /// <summary>This item's effect: writes its record into <paramref name="shots"/>, replacing that of its kind.</summary>
    public abstract void Affect(ref ShotRecords shots);

    /// <summary>Takes back what <see cref="Affect(ref ShotRecords)"/> writes, at the item's end.</summary>
    public abstract void Clear(ref ShotRecords shots);

    public abstract void IncreaseLvl();

    public float GetLifeTimeRatio() => elapsedTime / lifeTime;

    void Toss()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.IsKinematic = false;
        rb.AddForce(Vector3.UnitY * TossImpulse, ForceMode.Impulse);
        rb.AddTorque(Vector3.One * TossImpulse, ForceMode.Impulse);
    }
}
