using System.Runtime.CompilerServices;
using Engine;


/// <summary>
/// Makes timers on a runtime's clock. Timers registered under an id are shared by every caller of
/// that id for the life of the runtime; a level reload does not clear them.
/// </summary>
public static class TimerFactory
{
    sealed class Registry
    {
        public readonly Dictionary<int, SharedTimer> _sharedTimerDictionary = new();
        public readonly Dictionary<int, BasicTimer> _basicTimerDictionary = new();
    }

    // One registry per runtime, so runtimes side by side never see each other's timers.
    static readonly ConditionalWeakTable<Runtime, Registry> Registries = new();

    static Registry Of(Runtime runtime) => Registries.GetOrCreateValue(runtime);

    /// <summary>
    /// The shared timer of <paramref name="id"/>; the first caller fixes its time and variables,
    /// later callers only add their executor.
    /// </summary>
    public static ITimer GetTimer(Runtime runtime, float time, FloatVariable elapsedTimeVariable,
        IActionExecutor<float> actionExecutor, int id, FloatVariable timeMultiplier)
    {
        var timers = Of(runtime)._sharedTimerDictionary;
        if (!timers.TryGetValue(id, out var timer))
        {
            timer = new SharedTimer(runtime.Time, time, elapsedTimeVariable, timeMultiplier);
            timers.Add(id, timer);
        }
        timer.AddActionExecutor(actionExecutor);
        return timer;
    }

    /// <summary>The basic timer of <paramref name="id"/>; the first caller fixes everything, later arguments are ignored.</summary>
    public static ITimer GetBasicTimer(Runtime runtime, float time, int id, IActionExecutor<float> actionExecutor,
        FloatVariable timeMultipler)
    {
        var timers = Of(runtime)._basicTimerDictionary;
        if (!timers.TryGetValue(id, out var timer))
        {
            timer = new BasicTimer(runtime.Time, time, actionExecutor, timeMultipler);
            timers.Add(id, timer);
        }
        return timer;
    }

    public static ITimer GetBasicTimerUnbound(Runtime runtime, float time, IActionExecutor<float> actionExecutor,
        FloatVariable floatVariable) =>
        new BasicTimer(runtime.Time, time, actionExecutor, floatVariable);

    /// <summary>An unregistered basic timer counting at the plain frame rate.</summary>
    public static BasicTimer GetBasicTimerFree(Runtime runtime, float time, IActionExecutor<float> actionExecutor) =>
        new(runtime.Time, time, actionExecutor);

    public static FiniteTimer GetFiniteTimer(Runtime runtime, float time, IActionExecutor<float> actionExecutor) =>
        new(runtime.Time, time, actionExecutor);

    /// <summary>Throws <see cref="KeyNotFoundException"/> when no shared timer has <paramref name="id"/>.</summary>
    public static void RemoveActionExecutor(Runtime runtime, int id, IActionExecutor<float> actionExecutor) =>
        Of(runtime)._sharedTimerDictionary[id].RemoveActionExecutor(actionExecutor);

    /// <summary>Throws <see cref="KeyNotFoundException"/> when no shared timer has <paramref name="id"/>.</summary>
    public static void SetTimerValue(Runtime runtime, int id, float time) =>
        Of(runtime)._sharedTimerDictionary[id].SetTimer(time);
}
