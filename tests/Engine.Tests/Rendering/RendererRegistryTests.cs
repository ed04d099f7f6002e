/*
 * Toggles, destroys and creates mesh renderers at random, then checks after one frame that the
 * renderers held by the graphics side match the set worked out from each renderer's own state.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RendererRegistryTests
{
    [Fact]
    public void The_drawn_renderers_are_exactly_the_enabled_ones_however_they_come_and_go()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        var random = new Random(5);
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 60; i++)
        {
            var o = rt.CreateObject("piece " + i);
            all.Add(o.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Cube));
        }

        for (int round = 0; round < 200; round++)
        {
            var r = all[random.Next(all.Count)];
            switch (random.Next(4))
            {
                case 0: r.Enabled = !r.Enabled; break;
                case 1: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                // Destroying needs a round divisible by 20, so at most 10 of the 200 rounds do it.
                // Destroyed renderers stay in the list, and later rounds can pick them again.
                case 2: if (round % 20 == 0) rt.DestroyImmediate(r.GameObject); break;
                default:
                    var o = rt.CreateObject("late " + round);
                    all.Add(o.AddComponent<MeshRenderer>(m => m.Mesh = Mesh.Sphere));
                    break;
            }
        }
        t.Step();

        var expected = all.Where(r => !r.IsDestroyed && r.IsActiveAndEnabled).ToHashSet();
        var drawn = rt.Graphics.Renderers;
        // SetEquals ignores duplicates, so the count is what catches a renderer registered twice.
        Assert.Equal(expected.Count, drawn.Count);
        Assert.True(expected.SetEquals(drawn));
    }
}
