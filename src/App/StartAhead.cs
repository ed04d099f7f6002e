using System.Runtime.ExceptionServices;
using Content;

namespace App;

/// <summary>
/// What a game's start hands to a thread of its own while the game's thread reads the data folder,
/// makes its runtime and checks its levels: the digest of the level files a recording notes, then
/// the sounds. Neither needs anything of the game's (the digest reads the files through a store of
/// its own; the sounds are made once per process), and the game's thread waits only when it needs
/// them: the digest when it opens a replay or starts recording, the sounds when it installs the game.
/// The check of the levels stays on the game's thread: run beside it, the two spent the time each
/// saved waiting for the runtime's first-use work of the other.
/// </summary>
sealed class StartAhead
{
    readonly Thread _thread;
    string _digest = "";
    ExceptionDispatchInfo? _failure;

    StartAhead(string? levelsDir, string? assetsDir)
    {
        _thread = new Thread(() =>
        {
            try
            {
                var set = levelsDir != null
                    ? LevelSet.FromFolder(levelsDir)
                    // Where the runtime itself looks when no assets folder is given.
                    : LevelSet.Shipped(new Engine.Storage.ResourceStore(assetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets")));
                _digest = AppMain.LevelDigest(set);
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            // Made by whichever thread asks first.
            _ = GameSounds.Shared;
        })
        { IsBackground = true, Name = "Level digest and sounds" };
        _thread.Start();
    }

    /// <summary>Starts the work for the levels in <paramref name="levelsDir"/> (the shipped ones when null).</summary>
    public static StartAhead Begin(string? levelsDir, string? assetsDir) => new(levelsDir, assetsDir);

    /// <summary>
    /// The digest of the level files (see <see cref="AppMain.LevelDigest"/>); waits for it. What making
    /// it threw is thrown here, as it was when the game's thread made it.
    /// </summary>
    public string LevelDigest()
    {
        _thread.Join();
        _failure?.Throw();
        return _digest;
    }

    /// <summary>Waits for the work without its answer, so nothing of it outlives the game.</summary>
    public void Finish() => _thread.Join();
}
