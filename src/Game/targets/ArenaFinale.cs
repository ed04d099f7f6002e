using System.Numerics;
using Engine;

/// <summary>
/// The arena's last moment, when the last tower has fallen and the runner stands: confetti goes up
/// over the road where it stopped. Bound after the arena's own handler of the game-end event, so
/// it plays only when that counted an arena score.
/// </summary>
public class ArenaFinale : Component
{
    public GameEnd arena = null!;
    public Fireworks? confetti;

    bool _played;

    public void OnGameEnd()
    {
        if (_played || !arena.isGameEnd || confetti == null) return;
        _played = true;
        // Over the road where the runner stands, a little ahead.
        if (arena.Player is { } runner)
            confetti.Transform.Position = new Vector3(arena.Transform.Position.X, runner.Position.Y, runner.Position.Z + 2f);
        confetti.Play();
    }
}
