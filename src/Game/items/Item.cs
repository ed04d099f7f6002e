using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// A timed power-up. It rests on its platform until the runner takes it; equipped, it flies into
/// its place on the character, shrinks away and counts its time, writing its effect record into
/// the manager every frame (the manager asks); when the time is used up it leaves the manager and
/// falls off the character with a toss. The object stays in the scene as a loose body.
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

    /// <summary>The base end: stops counting, leaves the manager and is tossed a second time.</summary>
    public virtual void OnLifeTimeEnd()
    {
        Enabled = false;
        playerItemManager!.RemoveItem(this);
        Transform.SetParent(null, keepWorldPose: true);
        Toss();
    }

    /// <summary>Raises <paramref name="strongest"/> to this item's record where it counts for the shots out at once.</summary>
    public virtual void Foresee(ref ShotRecords strongest) { }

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

    public abstract void Affect(PlayerItemManager playerItemManager);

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
