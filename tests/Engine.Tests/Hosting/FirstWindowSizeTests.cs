using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class FirstWindowSizeTests
{
    public static TheoryData<int, int, int, int> Monitors => new()
    {
        // A small laptop: the default 540x960 would be taller than the screen.
        { 1366, 768, 366, 652 },
        { 1920, 1080, 516, 918 },
        { 3840, 2160, 1032, 1836 },
        // A portrait monitor, and one so narrow that its width decides.
        { 1080, 1920, 918, 1632 },
        { 600, 2000, 510, 906 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_first_window_is_the_portrait_view_within_85_percent_of_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        var size = DesktopHost.FirstWindowSize(monitorWidth, monitorHeight);

        Assert.Equal((width, height), size);
        Assert.True(size.Height <= monitorHeight * 0.85 && size.Width <= monitorWidth * 0.85, $"{size} does not fit {monitorWidth}x{monitorHeight}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1920, 0)]
    [InlineData(-1, 1080)]
    public void A_monitor_that_reports_no_size_gets_the_default_window(int monitorWidth, int monitorHeight) =>
        Assert.Equal((DesktopHostOptions.DefaultWidth, DesktopHostOptions.DefaultHeight), DesktopHost.FirstWindowSize(monitorWidth, monitorHeight));

    [Theory]
    [InlineData(50, 20, 400, 700, true)]
    [InlineData(0, 0, 1366, 768, true)]
    // Taller than the monitor, hanging off its right edge, left of it, or too small to find.
    [InlineData(50, 20, 540, 960, false)]
    [InlineData(1200, 20, 400, 700, false)]
    [InlineData(-10, 20, 400, 700, false)]
    [InlineData(50, 20, 40, 70, false)]
    // The second monitor, right of the first.
    [InlineData(1400, 100, 400, 700, false)]
    public void A_kept_window_is_put_back_only_where_it_lies_whole_on_the_monitor(int x, int y, int width, int height, bool lies) =>
        Assert.Equal(lies, DesktopHost.LiesOn(x, y, width, height, 0, 0, 1366, 768));

    [Fact]
    public void A_kept_window_lies_on_a_monitor_that_does_not_start_at_the_origin() =>
        Assert.True(DesktopHost.LiesOn(1400, 100, 400, 700, 1366, 0, 1920, 1080));
}
