using Engine;
using Engine.UI;

/// <summary>
/// The row of on-screen item timers. Each timer glides after an invisible slot in this object's
/// arrangement; when a slot goes, the others close up and their timers follow.
/// </summary>
public class ItemTimerManager : Component
{
    public ObjectTemplate? itemTimerPrefab;
    public ObjectTemplate? itemTimerParent;

    public void CreateItemTimer(Item item)
    {
        if (itemTimerPrefab == null || itemTimerParent == null) return;
        // The timer is a sibling of the arrangement, so it can glide over it freely.
        var timer = Runtime.Instantiate(itemTimerPrefab, Transform.Parent);
        var slot = Runtime.Instantiate(itemTimerParent, Transform.Parent);
        slot.Transform.SetParent(Transform, keepWorldPose: true);
        timer.GetComponent<ItemTimer>()?.SetItem(item, slot.GetComponent<UIRect>()!);
    }
}
