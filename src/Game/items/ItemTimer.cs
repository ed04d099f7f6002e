using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// One equipped item's timer: its icon over a background whose fill empties as the item's time
/// runs out. When the item ends the timer shrinks away and takes its slot with it.
/// </summary>
public class ItemTimer : Component
{
    public const string IconFolder = "ItemIcons/";
    public const float GlideSpeed = 5f;
    public const float ShrinkSeconds = 0.5f;

    Item? item;
    public IntegerVariable? eraLevel;
    public IntegerVariable? setLevel;
    public UIImage? timerBg;
    public UIImage? itemIcon;
    UIRect? targetRect;
    bool killed;
    readonly Action _destroyWithSlot;

    public ItemTimer() => _destroyWithSlot = DestroyWithSlot;

    public Item? Item => item;
    public UIRect? TargetRect => targetRect;

    /// <summary>The icon shows the era and set level of this moment; it does not change later.</summary>
    public void SetItem(Item item, UIRect target)
    {
        this.item = item;
        if (itemIcon != null) itemIcon.Sprite = Runtime.Resources.Load<Sprite>(GetPath());
        targetRect = target;
    }

    public string GetPath() =>
        IconFolder + item!.equipmentPlace + (eraLevel?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + (setLevel?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        if (killed || item == null) return;
        if (item.isEquipped)
        {
            if (timerBg != null) timerBg.FillAmount = 1f - item.elapsedTime / item.lifeTime;
            if (targetRect == null || targetRect.IsDestroyed) return;
            float t = Math.Clamp(Time.DeltaTime * GlideSpeed, 0f, 1f);
            var from = Transform.Position;
            Transform.Position = from + (targetRect.Transform.Position - from) * t;
            return;
        }
        Kill();
    }

    void Kill()
    {
        killed = true;
        Runtime.Tweens.Scale(Transform, Vector3.Zero, ShrinkSeconds).OnComplete(_destroyWithSlot);
    }

    void DestroyWithSlot()
    {
        Runtime.Destroy(targetRect?.GameObject);
        Runtime.Destroy(GameObject);
    }
}
