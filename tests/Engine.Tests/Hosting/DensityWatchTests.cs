using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class DensityWatchTests
{
    /// <summary>Polls a watch as the window's input source does, a window that moves and resizes on the given polls.</summary>
    static List<int> MeasuredPolls(int polls, int[] resizedAt, (int Poll, Vector2 To)[] movedAt)
    {
        var watch = new DensityWatch();
        var position = new Vector2(100f, 100f);
        var measured = new List<int>();
        for (int i = 0; i < polls; i++)
        {
            foreach (var m in movedAt)
                if (m.Poll == i) position = m.To;
            bool resized = Array.IndexOf(resizedAt, i) >= 0;
            if (watch.ShouldMeasure(resized, watch.PositionDue ? position : null)) measured.Add(i);
        }
        return measured;
    }

    [Fact]
    public void A_window_that_stays_put_is_measured_once()
    {
        Assert.Equal([0], MeasuredPolls(600, [], []));
    }

    [Fact]
    public void A_resize_is_measured_on_its_poll_and_a_move_by_the_next_position_check()
    {
        var measured = MeasuredPolls(200, [45], [(70, new Vector2(2000f, 100f))]);
        // The move lands between position checks (every 30 polls): it is seen at the next one.
        Assert.Equal([0, 45, 90], measured);
    }
}
