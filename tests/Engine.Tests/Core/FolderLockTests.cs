/*
 * Checks that a data folder can be held by one taker at a time. TryTake returns a lock or null,
 * and on refusal gives the holder's process id through its out parameter; disposing the lock frees
 * the folder. The second test swaps the owner file for a pipe to show that the refusal comes
 * without blocking on it.
 */
using Engine.Storage;

namespace Engine.Tests.Core;

public class FolderLockTests
{
    [Fact]
    public void A_held_folder_turns_the_second_taker_away_naming_the_holder_until_it_lets_go()
    {
        // The data subfolder does not exist yet, so taking the lock has to create it.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("vr-lock-").FullName, "data");

        var first = FolderLock.TryTake(dir, out var none);
        Assert.NotNull(first);
        Assert.Null(none);

        // A second open file is a second taker even in one process: the lock belongs to the open file.
        Assert.Null(FolderLock.TryTake(dir, out var holder));
        Assert.Equal(Environment.ProcessId, holder);

        first!.Dispose();
        using var again = FolderLock.TryTake(dir, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_fifo_in_the_place_of_the_owner_file_does_not_hang_the_second_taker()
    {
        var dir = Directory.CreateTempSubdirectory("vr-lock-").FullName;
        using var first = FolderLock.TryTake(dir, out _);
        var owner = Path.Combine(dir, FolderLock.OwnerFileName);
        File.Delete(owner);
        MakeFifo(owner);

        // Still refused without a readable owner file, but with no id to report. It runs on a
        // worker so that a blocked read ends in a timeout instead of hanging the test.
        var task = Task.Run(() => FolderLock.TryTake(dir, out var holder) == null && holder == null);

        Assert.True(await task.WaitAsync(TimeSpan.FromSeconds(10)), "the second taker did not name a holder");
    }

    /// <summary>
    /// Checks the exit code so that a pipe that could not be made fails here and not later in a
    /// misleading way.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
