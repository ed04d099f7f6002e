using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// An exclusive hold on a folder for one process: a lock file held open for as long as the game
/// runs. The kernel lets go of it when the process ends, however it ends, so a killed game never
/// leaves the folder locked. The holder's process id is written beside it, for the message of the
/// one that is turned away.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string OwnerFileName = "instance.pid";

    readonly FileStream _held;

    FolderLock(FileStream held) => _held = held;

    /// <summary>
    /// Takes the folder's lock (making the folder if need be), or returns null with
    /// <paramref name="holder"/> set to the process id that holds it (null when unknown).
    /// </summary>
    /// <exception cref="IOException">The folder or its lock file cannot be made or opened for another reason.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static FolderLock? TryTake(string folder, out int? holder)
    {
        holder = null;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, LockFileName);
        FileStream held;
        try
        {
            // .NET takes an exclusive advisory lock (flock) for FileShare.None; a second taker fails at once.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The holder writes its id just after it takes the lock: a moment's grace for one that has just started.
            for (int tries = 0; tries < 10 && (holder = ReadOwner(folder)) == null; tries++) Thread.Sleep(20);
            return null;
        }
        try
        {
            AtomicFile.Write(Path.Combine(folder, OwnerFileName),
                System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock is what matters; a missing owner line only makes the other's message vaguer.
        }
        return new FolderLock(held);
    }

    static int? ReadOwner(string folder)
    {
        try
        {
            var path = Path.Combine(folder, OwnerFileName);
            // Only a short plain file is read: a FIFO put there must not hang the one turned away.
            long length = new FileInfo(path).Length;
            if (length is 0 or > 32) return null;
            var text = File.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not there or not readable: the message goes without a process id.
            return null;
        }
    }

    public void Dispose() => _held.Dispose();
}
