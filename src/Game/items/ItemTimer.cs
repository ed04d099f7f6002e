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

    public string GetPath() => IconPath(item!.equipmentPlace, eraLevel?.Value ?? 0, setLevel?.Value ?? 0);

    // A pickup must not format its icon's name: the platform asks for the same names with the level.
    static readonly Dictionary<(EquipmentPlace, int, int), string> s_iconPaths = new();

    /// <summary>The icon of a place at an era and set level: "ItemIcons/Belt10".</summary>
    public static string IconPath(EquipmentPlace place, int era, int set)
    {
        lock (s_iconPaths)
        {
            if (!s_iconPaths.TryGetValue((place, era, set), out var path))
            {
                path = IconFolder + place + era.ToString(System.Globalization.CultureInfo.InvariantCulture)
                       + set.ToString(System.Globalization.CultureInfo.InvariantCulture);
                s_iconPaths[(place, era, set)] = path;
            }
            return path;
        }
    }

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
