using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Hosting;

public class PointerPressesTests
{
    /// <summary>
    /// Polls separated by '|', each the window's events since the last one in order ('d' down,
    /// 'u' up, none for a quiet frame); the window's own state at a poll is its last event's.
    /// Returns what the game saw in each of <paramref name="frames"/> frames: 'P' pressed, 'H'
    /// held, 'R' released, '.' up.
    /// </summary>
    static string Frames(string polls, int frames)
    {
        var presses = new PointerPresses();
        var state = new InputState();
        bool down = false;
        var seen = new System.Text.StringBuilder();
        var all = polls.Split('|');
        foreach (var poll in all.Concat(Enumerable.Repeat("", frames - all.Length)))
        {
            foreach (char e in poll)
            {
                down = e == 'd';
                presses.Note(down, Vector2.Zero);
            }
            var (held, at) = presses.Next(down, Vector2.Zero);
            state.SetPointer(held, at);
            seen.Append(state.PointerPressed ? 'P' : state.PointerReleased ? 'R' : state.PointerHeld ? 'H' : '.');
        }
        return seen.ToString();
    }

    [Theory]
    [InlineData("du", "PR.")]          // a click between two frames counts once
    [InlineData("d||u", "PHR.")]       // a press held over frames is as the window says, with no delay
    [InlineData("d|u|d|u", "PRPR.")]   // one change a poll: nothing waits
    [InlineData("dudu", "PRPR.")]      // two clicks between two frames count twice
    [InlineData("dud|", "PRPHH")]      // a click, then a press still held
    [InlineData("d|ud|u", "PRPR.")]    // let go and pressed again between two frames
    [InlineData("du|du", "PRPR.")]     // a quick click every frame: each one counted
    [InlineData("|||", "....")]
    public void Each_press_and_release_gets_a_frame_of_its_own(string polls, string expected) =>
        Assert.Equal(expected, Frames(polls, expected.Length));

    [Fact]
    public void A_quick_click_is_pressed_where_it_went_down_and_later_frames_follow_the_pointer()
    {
        var presses = new PointerPresses();
        presses.Note(true, new Vector2(10, 20));
        presses.Note(false, new Vector2(12, 20));
        Assert.Equal((true, new Vector2(10, 20)), presses.Next(false, new Vector2(300, 400)));
        Assert.Equal((false, new Vector2(300, 410)), presses.Next(false, new Vector2(300, 410)));
        Assert.Equal((false, new Vector2(301, 410)), presses.Next(false, new Vector2(301, 410)));
    }

    [Fact]
    public void A_burst_past_the_room_drops_whole_clicks_and_ends_released()
    {
        string burst = string.Concat(Enumerable.Repeat("du", PointerPresses.Room));
        var frames = Frames(burst, PointerPresses.Room + 3);
        Assert.Equal(PointerPresses.Room / 2, frames.Count(c => c == 'P'));
        Assert.Equal(PointerPresses.Room / 2, frames.Count(c => c == 'R'));
        Assert.EndsWith("..", frames);
    }
}
