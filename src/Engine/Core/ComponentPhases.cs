using System.Collections.Concurrent;
using System.Reflection;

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

    public static FramePhases Of(Type type) => s_byType.GetOrAdd(type, Find);

    static FramePhases Find(Type type)
    {
        var phases = FramePhases.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) phases |= FramePhases.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) phases |= FramePhases.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) phases |= FramePhases.LateUpdate;
        return phases;
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
