using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>How many scene pixels a window pixel gets for each anti-aliasing factor.</summary>
public class SupersampleScaleTests
{
    [Theory]
    // The default window and anything up to 1 024 by 1 024 keep their full two by two.
    [InlineData(540, 960, 2, 2f)]
    [InlineData(1024, 1024, 2, 2f)]
    // Three by three only where nine times the window fits; else two by two.
    [InlineData(600, 600, 3, 3f)]
    [InlineData(540, 960, 3, 2f)]
    // Larger windows fill the budget and no more: 1 920 by 1 080 gets about 1.42 a side.
    [InlineData(1920, 1080, 2, 1.4222f)]
    [InlineData(1920, 1080, 3, 1.4222f)]
    // A window as large as the budget, or larger, is drawn at its own size.
    [InlineData(2048, 2048, 2, 1f)]
    [InlineData(3840, 2160, 2, 1f)]
    // No anti-aliasing, or a window of no size, never divides by zero or shrinks below one.
    [InlineData(540, 960, 1, 1f)]
    [InlineData(0, 0, 2, 2f)]
    public void The_scene_target_stays_within_its_pixel_budget(int width, int height, int factor, float scale)
    {
        float got = RaylibRenderer.SupersampleScale(width, height, factor);
        Assert.Equal(scale, got, 3);
        Assert.True((double)width * height * got * got <= RaylibRenderer.MaxScenePixels * 1.0001 || got == 1f,
            $"{width}x{height} at {got} holds more than the budget");
    }
}
