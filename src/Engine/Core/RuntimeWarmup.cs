using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Process-wide tables that .NET builds the first time they are needed, made before play: each
/// allocates in whichever frame first needs it, so a frame deep in a level would otherwise pay.
/// </summary>
public static class RuntimeWarmup
{
    // Past this many distinct casts the runtime's cast table is at its full size (4096 entries on .NET 10).
    internal const int CastPairs = 16 * 1024;

    static int s_started;

    /// <summary>
    /// Once per process: makes the default comparers play compares with, then fills the runtime's
    /// cast table on a background thread from the types of <paramref name="assemblies"/>. Returns that
    /// thread, or null when the warm-up was started before.
    /// </summary>
    public static Thread? Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return null;
        MakeComparers();
        var thread = new Thread(() => FillQuietly(assemblies)) { IsBackground = true, Name = "Cast table", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    // Only a warm-up: whatever goes wrong leaves the table to grow in play, as it would without it.
    static void FillQuietly(Assembly[] assemblies)
    {
        try
        {
            FillCastTable(assemblies);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Record structs and <c>List.Remove</c> compare through <see cref="EqualityComparer{T}.Default"/>,
    /// which is made (and allocates) the first time each type is compared.
    /// </summary>
    internal static void MakeComparers()
    {
        _ = EqualityComparer<bool>.Default;
        _ = EqualityComparer<int>.Default;
        _ = EqualityComparer<long>.Default;
        _ = EqualityComparer<float>.Default;
        _ = EqualityComparer<double>.Default;
        _ = EqualityComparer<string>.Default;
        _ = EqualityComparer<object>.Default;
    }

    /// <summary>
    /// A type test whose target is known only at run time (<c>GetComponent&lt;T&gt;</c>'s <c>is T</c>
    /// in shared generic code) goes through a table of recent answers that .NET grows by doubling,
    /// and never shrinks, when a new pair finds no room. Where that happens depends on the hashes of
    /// the types, so it fell in a random frame. Asking enough distinct pairs here grows it to its
    /// full size; after that a new pair replaces an old one. Returns the pairs asked.
    /// </summary>
    internal static int FillCastTable(IReadOnlyList<Assembly> assemblies, int pairs = CastPairs)
    {
        var targets = new List<Type>();
        var samples = new List<object>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters || type.IsValueType || type.IsPointer || type.IsByRef) continue;
                if (type.IsInterface || type.IsClass) targets.Add(type);
                if (Sample(type) is { } sample) samples.Add(sample);
            }
        }
        int asked = 0;
        foreach (var target in targets)
        {
            foreach (var sample in samples)
            {
                if (asked >= pairs) return asked;
                _ = target.IsInstanceOfType(sample);
                asked++;
            }
        }
        return asked;
    }

    // A finalizer would run on the unconstructed sample.
    static bool HasFinalizer(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null) return true;
        return false;
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    // An object of the type only to be tested against others: no constructor runs. Types with a
    // static constructor are left out, as making one would run it, early and on this thread.
    static object? Sample(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsArray || type.IsCOMObject || type == typeof(string)) return null;
        if (typeof(Delegate).IsAssignableFrom(type) || HasFinalizer(type)) return null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.TypeInitializer != null) return null;
        try
        {
            return RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException or TypeLoadException)
        {
            return null;
        }
    }
}
