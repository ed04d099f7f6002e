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

    /// <summary>
    /// Flies a world object into the UI element tagged <paramref name="tag"/> while it spins and
    /// shrinks; <paramref name="onComplete"/> runs when it arrives.
    /// </summary>
    public static void MoveTowardsUI(Transform tr, string tag, float delay, Action? onComplete)
    {
        var runtime = tr.GameObject.Runtime;
        var ui = runtime.FindWithTag(tag)?.Transform;
        if (ui == null)
        {
            runtime.Log.Warning("No UI element tagged " + tag);
            return;
        }
        runtime.Tweens.Scale(tr, 0f, delay + 0.5f).SetEase(Engine.Tweening.Ease.Linear).SetDelay(delay + 0.5f);
        var start = tr.Position;
        float p = 0f;
        var spin = RandomVector(runtime.Random, -1, 1, -1, 1, -1, 1);
        spin = spin.Length() > 0.00001f ? Vector3.Normalize(spin) * 90f : Vector3.Zero;
        runtime.Tweens.To(() => p, v => p = v, 1f, delay + 1f)
            .SetTarget(tr)
            .OnUpdate(() =>
            {
                var camera = runtime.Graphics.MainCamera;
                if (camera == null) return;
                // UI positions are window pixels; depth 20 puts the target in front of the camera.
                var target = camera.ScreenToWorldPoint(ui.Position.X, ui.Position.Y, 20f);
                tr.Position = MathEx.Slerp(start, target, p);
                tr.Rotate(spin * runtime.Time.DeltaTime);
            })
            .OnComplete(onComplete);
    }

    /// <summary>Moves a world object towards a UI element's screen point while shrinking it, on physics steps.</summary>
    public static Routine MoveTowardsCoins(Component owner, float time, Transform toMove, Transform target, Action? callback) =>
        owner.StartRoutine(MoveTowardsCoinsRoutine(owner.Runtime, time, toMove, target, callback));

    static IEnumerator MoveTowardsCoinsRoutine(Runtime runtime, float time, Transform toMove, Transform target, Action? callback)
    {
        float timer = 0f;
        var screenPoint = target.Position + new Vector3(0f, 0f, 5f);
        while (timer < time)
        {
            timer += runtime.Time.FixedDeltaTime;
            float t = Math.Clamp(timer / time, 0f, 1f);
            var camera = runtime.Graphics.MainCamera;
            // Each step closes the fraction t of what is left, so the motion eases out and lands at t = 1.
            if (camera != null)
            {
                var world = camera.ScreenToWorldPoint(screenPoint);
                toMove.Position = Vector3.Lerp(toMove.Position, world, t);
            }
            toMove.LocalScale = Vector3.Lerp(toMove.LocalScale, Vector3.Zero, t);
            yield return Wait.FixedStep;
        }
        callback?.Invoke();
    }

    /// <summary>Slides one UI element to another's local position, linearly in time, on physics steps.</summary>
    public static Routine UiRectMoveTowards(Component owner, float time, Transform toMove, Transform target, Action? callback) =>
        owner.StartRoutine(UiRectMoveRoutine(owner.Runtime, time, toMove, target, callback));

    static IEnumerator UiRectMoveRoutine(Runtime runtime, float time, Transform toMove, Transform target, Action? callback)
    {
        float timer = 0f;
        var start = toMove.LocalPosition;
        while (timer < time)
        {
            timer += runtime.Time.FixedDeltaTime;
            float t = Math.Clamp(timer / time, 0f, 1f);
            toMove.LocalPosition = start + (target.LocalPosition - start) * t;
            yield return Wait.FixedStep;
        }
        callback?.Invoke();
    }

    /// <summary>True when a UI raycast at the pointer hits an element marked as a raycast target.</summary>
    public static bool IsPointerOverUIObject(Runtime runtime) => runtime.Ui.PointerOverUi;
}
