using Engine;
using Engine.Input;

/// <summary>Esc quits: for a screen that has nothing to go back to, such as the one that says why the game cannot start.</summary>
public class QuitOnEscape : Component
{
    protected override void Update()
    {
        if (Input.KeyPressed(Key.Escape)) Runtime.Quit();
    }
}
