using System.Buffers;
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
        Log?.Write(Engine.Diagnostics.LogLevel.Info, "GameEvent: ", Name.AsMemory());
        // The walk runs over the listeners registered when it starts: one that joins during it
        // waits for the next raise, one that leaves before its turn is skipped, and none is called
        // twice however the list shifts. Each walk has its own pooled copy, so a response may raise
        // this event again.
        int count = eventListeners.Count;
        if (count == 0) return;
        var walk = ArrayPool<GameEventListener>.Shared.Rent(count);
        try
        {
            eventListeners.CopyTo(walk);
            for (int i = count - 1; i >= 0; i--)
            {
                var listener = walk[i];
                if (eventListeners.Contains(listener)) listener.OnEventRaised();
            }
        }
        finally
        {
            ArrayPool<GameEventListener>.Shared.Return(walk, clearArray: true);
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
