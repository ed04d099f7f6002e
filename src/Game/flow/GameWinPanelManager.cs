/*
 * Invokes onEnableEvent whenever the panel is enabled and turns each button call into
 * nextLevelButtonClicked, which must be assigned.
 */
using Engine;

namespace Kestrune;

/// <summary>The win panel's next-level button.</summary>
public class GameWinPanelManager : Component
{
    public GameEvent nextLevelButtonClicked = null!;
    public EventSlot? onEnableEvent = new();

    protected override void OnEnable() => onEnableEvent?.Invoke();

    public void OnNextLevelButtonClicked() => nextLevelButtonClicked.Raise();
}
