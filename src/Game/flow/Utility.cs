using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;

namespace Kestrune;

/// <summary>The game's shared toolkit: delays, short money texts, seeded draws, UI hit tests.</summary>
public static class Utility
{
    /// <summary>Runs <paramref name="callback"/> once <paramref name="time"/> seconds of frame time have passed, on <paramref name="owner"/>.</summary>
    public static Routine Delay(Component owner, float time, Action? callback) =>
        owner.StartRoutine(DelayRoutine(owner.Runtime.Time, time, callback));

    static IEnumerator DelayRoutine(Time clock, float time, Action? callback)
    {
        // The first test happens at once, so a time of 0 or less runs the callback this frame.
        float elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += clock.DeltaTime;
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>Runs <paramref name="action"/> at the end of the current frame, after rendering.</summary>
    public static Routine DelayOneFrame(Component owner, Action? action) => owner.StartRoutine(EndOfFrame(action));

    static IEnumerator EndOfFrame(Action? action)
    {
        yield return Wait.EndOfFrame;
        action?.Invoke();
    }

    /// <summary>Short money text: 999, 1K, 1.5K, 1.23M, 2.147B (invariant culture, rounded half away from zero).</summary>
    public static string FormatBigNumbers(int num)
    {
        long magnitude = Math.Abs((long)num);
        var culture = CultureInfo.InvariantCulture;
        if (magnitude < 1_000) return num.ToString(culture);
        if (magnitude < 1_000_000) return num.ToString("0,.#K", culture);
        if (magnitude < 1_000_000_000) return num.ToString("0,,.##M", culture);
        return num.ToString("0,,,.###B", culture);
    }

    /// <summary><paramref name="i"/> rounded to the nearest multiple of 5.</summary>
    public static int RoundOff(int i) => (int)Math.Round(i / 5.0) * 5;

    /// <summary><paramref name="howManyRandom"/> distinct numbers of 0 … count − 1 in a seeded shuffled order.</summary>
    public static List<int> RandomNumbers(int count, int howManyRandom, int seed)
    {
        var a = new int[Math.Max(0, count)];
        for (int i = 0; i < a.Length; i++) a[i] = i;
        var random = new Random(seed);
        for (int i = 0; i < a.Length; i++)
        {
            int j = random.Next(0, a.Length);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a.Take(Math.Clamp(howManyRandom, 0, a.Length)).ToList();
    }

    /// <summary>Independent uniform components drawn x, then y, then z from the shared generator.</summary>
    public static Vector3 RandomVector(RandomSource random, float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        float x = random.Range(minX, maxX);
        float y = random.Range(minY, maxY);
        float z = random.Range(minZ, maxZ);
        return new Vector3(x, y, z);
    }

    /// <summary>True when a UI raycast at the pointer hits an element marked as a raycast target.</summary>
    public static bool IsPointerOverUIObject(Runtime runtime) => runtime.Ui.PointerOverUi;
}
