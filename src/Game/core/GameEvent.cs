using Engine;

/// <summary>
/// An announcement without a known audience: listeners register while enabled and are called,
/// on the raiser's stack, from the last registered to the first.
/// </summary>
public class GameEvent : DataAsset
{
    public readonly List<GameEventListener> eventListeners = new();

    public void Raise()
    {
        Log?.Info("GameEvent: " + Name);
        // The count is taken once, so listeners that join during the walk wait for the next raise,
        // and a listener that leaves only shifts the entries above the current index.
        int count = eventListeners.Count;
        for (int i = count - 1; i >= 0; i--)
        {
            // A response may unregister several listeners at once; indices past the end are gone.
            if (i >= eventListeners.Count) continue;
            eventListeners[i].OnEventRaised();
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
