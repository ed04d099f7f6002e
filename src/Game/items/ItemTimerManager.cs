using Engine;
using Engine.UI;

/// <summary>
/// The row of on-screen item timers. Each timer glides after an invisible slot in this object's
/// arrangement; when a slot goes, the others close up and their timers follow. Platforms have
/// timers made ahead with the level, hidden beside the row, so a pickup builds none in play.
/// </summary>
public class ItemTimerManager : Component
{
    /// <summary>Timers kept ready at most: a level's platforms each ask for one.</summary>
    public const int MostAhead = 4;

    public ObjectTemplate? itemTimerPrefab;
    public ObjectTemplate? itemTimerParent;
    readonly List<(SceneObject Timer, SceneObject Slot)> _ahead = new(MostAhead);

    public void CreateItemTimer(Item item)
    {
        if (itemTimerPrefab == null || itemTimerParent == null) return;
        var (timer, slot) = TakeAhead();
        if (timer != null && slot != null)
        {
            timer.SetActive(true);
            slot.SetActive(true);
        }
        else
        {
            (timer, slot) = MakeTimer();
        }
        slot.Transform.SetParent(Transform, keepWorldPose: true);
        timer.GetComponent<ItemTimer>()?.SetItem(item, slot.GetComponent<UIRect>()!);
    }

    /// <summary>Makes one timer ready for a pickup to come, unless enough wait already. Its slot waits hidden in the row.</summary>
    public void MakeTimerAhead()
    {
        if (itemTimerPrefab == null || itemTimerParent == null || _ahead.Count >= MostAhead) return;
        var (timer, slot) = MakeTimer();
        slot.Transform.SetParent(Transform, keepWorldPose: true);
        timer.SetActive(false);
        slot.SetActive(false);
        _ahead.Add((timer, slot));
    }

    // The timer is a sibling of the arrangement, so it can glide over it freely.
    (SceneObject Timer, SceneObject Slot) MakeTimer() =>
        (Runtime.Instantiate(itemTimerPrefab!, Transform.Parent), Runtime.Instantiate(itemTimerParent!, Transform.Parent));

    (SceneObject? Timer, SceneObject? Slot) TakeAhead()
    {
        while (_ahead.Count > 0)
        {
            // First made, first shown: the row keeps its slots in the order of the pickups.
            var pair = _ahead[0];
            _ahead.RemoveAt(0);
            if (!pair.Timer.IsDestroyed && !pair.Slot.IsDestroyed) return pair;
        }
        return (null, null);
    }
}
