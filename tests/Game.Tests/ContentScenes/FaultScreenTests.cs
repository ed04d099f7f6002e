/*
 * Registers the fault screen with a message and loads it without booting the game, then checks
 * that some object shows exactly that text and that the quit is requested only after Escape is
 * pressed.
 */
using Content.Ui;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.ContentScenes;

public class FaultScreenTests
{
    [Fact]
    public void The_fault_screen_shows_the_line_and_esc_quits()
    {
        using var host = new TestHost();
        const string line = "level3.json: object 12 \"Enemy\", JsonData.hp: is not a finite number";
        FaultScreen.Register(host.Runtime, line);
        host.Runtime.Scenes.LoadNow(FaultScreen.Name);
        host.Step(2);

        Assert.Contains(host.Runtime.Objects, o => o.GetComponent<UIText>()?.Text == line);
        Assert.False(host.Runtime.QuitRequested);

        host.Host.Script.Press(Key.Escape);
        host.Step(2);

        Assert.True(host.Runtime.QuitRequested);
    }
}
