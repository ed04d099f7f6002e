using System.Collections.Concurrent;

namespace Engine;

[Flags]
internal enum FramePhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Which per-frame calls a component class gives a body of its own. The frame loop calls a phase
/// only on the components that have one, so an empty base call costs nothing, however many
/// pooled or idle components there are. Asked once per class.
/// </summary>
internal static class ComponentPhases
{
    static readonly ConcurrentDictionary<Type, FramePhases> s_byType = new();

    public static FramePhases Of(Component component)
    {
        var type = component.GetType();
        if (s_byType.TryGetValue(type, out var known)) return known;
        return s_byType[type] = Find(component);
    }

    // A delegate to a virtual method binds the class's own override, so its declaring type says
    // whether the class has a body for the phase; this is far cheaper at start-up than a search of
    // the class's methods by name.
    static FramePhases Find(Component c)
    {
        var phases = FramePhases.None;
        if (Overrides(c.FixedUpdate)) phases |= FramePhases.FixedUpdate;
        if (Overrides(c.Update)) phases |= FramePhases.Update;
        if (Overrides(c.LateUpdate)) phases |= FramePhases.LateUpdate;
        return phases;
    }

    static bool Overrides(Action phase) => phase.Method.DeclaringType != typeof(Component);
}
