namespace Engine;

/// <summary>
/// A list of handlers bound by scene wiring (what a designer would connect in an editor) and
/// raised in the order they were bound. Handlers may bind or unbind while it is raised; the
/// change takes effect from the next raise.
/// </summary>
public sealed class EventSlot
{
    Action[] _handlers = Array.Empty<Action>();

    public int Count => _handlers.Length;

    public void Bind(Action handler) => _handlers = [.. _handlers, handler];

    public void Unbind(Action handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var list = _handlers.ToList();
        list.RemoveAt(i);
        _handlers = list.ToArray();
    }

    public void Clear() => _handlers = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>An <see cref="EventSlot"/> that passes a value to its handlers.</summary>
public sealed class EventSlot<T>
{
    Action<T>[] _handlers = Array.Empty<Action<T>>();

    public int Count => _handlers.Length;

    public void Bind(Action<T> handler) => _handlers = [.. _handlers, handler];

    public void Unbind(Action<T> handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var list = _handlers.ToList();
        list.RemoveAt(i);
        _handlers = list.ToArray();
    }

    public void Clear() => _handlers = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

/// <summary>An <see cref="EventSlot"/> that passes two values to its handlers.</summary>
public sealed class EventSlot<T1, T2>
{
    Action<T1, T2>[] _handlers = Array.Empty<Action<T1, T2>>();

    public int Count => _handlers.Length;

    public void Bind(Action<T1, T2> handler) => _handlers = [.. _handlers, handler];

    public void Unbind(Action<T1, T2> handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var list = _handlers.ToList();
        list.RemoveAt(i);
        _handlers = list.ToArray();
    }

    public void Clear() => _handlers = Array.Empty<Action<T1, T2>>();

    public void Invoke(T1 first, T2 second)
    {
        var snapshot = _handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](first, second);
    }
}
