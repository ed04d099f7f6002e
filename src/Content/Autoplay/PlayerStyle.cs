namespace Content.Autoplay;

/// <summary>
/// How a scripted player plays: how late it reacts to what comes up the road, how far off the
/// line it meant it steers, and whether it buys upgrades between runs.
/// </summary>
/// <param name="ReactionFrames">Frames between seeing where to go and steering there (60 a second).</param>
/// <param name="AimNoise">The steering misses the line it meant by up to this many road units either way.</param>
/// <param name="AimHoldFrames">How long one miss lasts before the finger drifts to another.</param>
public sealed record PlayerStyle(string Name, int ReactionFrames, float AimNoise, int AimHoldFrames, bool Buys)
{
    /// <summary>Sees the road as it is, steers on the line, buys the cheapest upgrade the money covers.</summary>
    public static readonly PlayerStyle Skilled = new("skilled", 0, 0f, 1, true);
    /// <summary>Half a second late, up to 0.6 units off for half a second at a time; buys like the skilled one.</summary>
    public static readonly PlayerStyle New = new("new", 30, 0.6f, 30, true);
    /// <summary>Plays like the skilled one and never buys.</summary>
    public static readonly PlayerStyle Frugal = new("frugal", 0, 0f, 1, false);

    public static readonly IReadOnlyList<PlayerStyle> All = [Skilled, New, Frugal];

    public static PlayerStyle? Named(string name) => All.FirstOrDefault(s => s.Name == name);
}
