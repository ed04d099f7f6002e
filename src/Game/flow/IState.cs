namespace Kestrune;

/// <summary>One phase of the game: entered, updated every frame while current, then exited.</summary>
public interface IState
{
    void Enter();
    void Update();
    void Exit();
}
