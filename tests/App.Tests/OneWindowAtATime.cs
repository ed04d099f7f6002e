namespace App.Tests;

/// <summary>
/// The window tests share one display and take turns on it: beside the others' game windows (all
/// under the game's title) the replay run, which finds its window by that title and drives it
/// on a real clock, fails.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneWindowAtATime
{
    public const string Name = "One window at a time";
}
