using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// The authored levels. Each lays road pieces from the start line to past the finish and puts
/// money along the way; <c>volley-road levels build</c> turns them into the shipped level files.
/// </summary>
public static class Layouts
{
    public const float RoadHalfWidth = 4f;
    /// <summary>The longest course a level may lay out, finish and run-out included.</summary>
    public const float MaxRoadLength = 400f;

    public static IReadOnlyList<LevelLayout> All { get; } =
    [
        new(0, m =>
        {
            Roads(m, 120f);
            Line(m, x: 0f, fromZ: 12f, count: 8);
            Line(m, x: -2.5f, fromZ: 40f, count: 6);
            Line(m, x: 2.5f, fromZ: 62f, count: 6);
            Finish(m, 100f);
        }),
        new(1, m =>
        {
            Roads(m, 140f);
            Zigzag(m, fromZ: 12f, count: 16, width: 2.6f);
            Line(m, x: 0f, fromZ: 70f, count: 10);
            Finish(m, 120f);
        }),
        new(2, m =>
        {
            Roads(m, 160f);
            for (int i = 0; i < 4; i++) Line(m, x: i % 2 == 0 ? -3f : 3f, fromZ: 12f + i * 24f, count: 6);
            Zigzag(m, fromZ: 110f, count: 10, width: 3f);
            Finish(m, 140f);
        }),
    ];

    static void Roads(SceneObject maker, float finishZ)
    {
        for (float z = 0f; z < finishZ + 40f; z += 20f) maker.Put("Road", new Vector3(0f, 0f, z));
    }

    static void Line(SceneObject maker, float x, float fromZ, int count)
    {
        for (int i = 0; i < count; i++) maker.Put("Dollar", new Vector3(x, 0f, fromZ + i * 2f));
    }

    static void Zigzag(SceneObject maker, float fromZ, int count, float width)
    {
        for (int i = 0; i < count; i++)
        {
            float phase = (i % 8) / 8f * MathF.PI * 2f;
            maker.Put("Dollar", new Vector3(MathF.Sin(phase) * width, 0f, fromZ + i * 2f));
        }
    }

    static void Finish(SceneObject maker, float z) => maker.Put("EndContainer", new Vector3(0f, 0f, z));
}
