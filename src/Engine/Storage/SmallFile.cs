using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>What reading a small file found.</summary>
public enum SmallFileStatus
{
    /// <summary>Nothing at all at the path.</summary>
    Missing,
    /// <summary>A regular file, read whole.</summary>
    Read,
    /// <summary>Readable, but longer than the limit; nothing was kept of it.</summary>
    TooLong,
    /// <summary>Something is there but it cannot be opened as a file: a folder, a pipe, no permission, an I/O error.</summary>
    CannotOpen,
}

/// <summary>The outcome of <see cref="SmallFile.Read"/>: the bytes when read, else why not.</summary>
public readonly record struct SmallFileResult(SmallFileStatus Status, byte[] Bytes, string Problem);

/// <summary>
/// Reads files that should be small (saves, preferences) without ever waiting on them: a named pipe
/// or a device in their place is opened without blocking and refused, and no more than a fixed
/// number of bytes is read, so an endless device cannot fill memory.
/// </summary>
internal static partial class SmallFile
{
    public static SmallFileResult Read(string path, int maxBytes)
    {
        if (Directory.Exists(path)) return new(SmallFileStatus.CannotOpen, [], "a folder is in its place");
        if (!EntryExists(path)) return new(SmallFileStatus.Missing, [], "");
        try
        {
            using var stream = OpenForReading(path);
            // Pipes and sockets cannot seek; a regular file always can.
            if (!stream.CanSeek) return new(SmallFileStatus.CannotOpen, [], "it is not a regular file (a pipe, socket or device)");
            var buffer = new byte[maxBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return new(SmallFileStatus.TooLong, [], $"it is longer than {maxBytes} bytes, far more than it should be");
            return new(SmallFileStatus.Read, buffer[..total], "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(SmallFileStatus.CannotOpen, [], e.Message);
        }
    }

    /// <summary>
    /// True when something is at the path that <see cref="Read"/> would find but could not open
    /// (<see cref="SmallFileStatus.CannotOpen"/>), with its reason; reads no bytes. Saves ask this
    /// before every write, so on Linux the plain answers (nothing there, a seekable file) come
    /// straight from the C library; anything else is asked of <see cref="Read"/>.
    /// </summary>
    public static bool CannotOpen(string path, out string problem)
    {
        problem = "";
        if (OperatingSystem.IsLinux() && Path.IsPathRooted(path) && !path.Contains('\0') && ProbeOpens(CString(path))) return false;
        var found = Read(path, 0);
        problem = found.Problem;
        return found.Status == SmallFileStatus.CannotOpen;
    }

    // True when the path is plainly fine to read or write: nothing at all there, or a file that opens and seeks.
    static unsafe bool ProbeOpens(byte[] cPath)
    {
        fixed (byte* p = cPath)
        {
            int dir = OpenBytes(p, LinuxReadOnlyCloseOnExec | LinuxDirectory);
            if (dir >= 0)
            {
                Close(dir);
                return false;
            }
            int fd = OpenBytes(p, LinuxNonBlockCloseOnExec);
            if (fd < 0)
            {
                // Missing, unless a broken link stands there.
                byte b;
                return Marshal.GetLastPInvokeError() == NoSuchEntry && ReadLink(p, &b, 1) < 0;
            }
            bool seeks = LSeek(fd, 0, SeekCurrent) >= 0;
            Close(fd);
            return seeks;
        }
    }

    static readonly Dictionary<string, byte[]> s_cStrings = new(StringComparer.Ordinal);

    /// <summary>The path as a NUL-terminated UTF-8 string for the C library, made once per path.</summary>
    internal static byte[] CString(string path)
    {
        lock (s_cStrings)
        {
            if (s_cStrings.TryGetValue(path, out var bytes)) return bytes;
            bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, bytes);
            s_cStrings[path] = bytes;
            return bytes;
        }
    }

    /// <summary>True when anything is at the path: a file, a folder, a link (even a broken one), a pipe.</summary>
    public static bool EntryExists(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something is there that we may not even look at.
            return true;
        }
    }

    internal static FileStream OpenForReading(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlockCloseOnExec
            : OperatingSystem.IsMacOS() ? MacNonBlockCloseOnExec
            : -1;
        // Windows has no pipes in folders; its ordinary open cannot hang here.
        if (flags < 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        int fd = Open(path, flags);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    /// <summary>Flushes a folder's entries to disk, so a rename inside it survives a power cut. Best effort.</summary>
    public static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        int fd = Open(folder, OperatingSystem.IsLinux() ? LinuxReadOnlyCloseOnExec : MacReadOnlyCloseOnExec);
        if (fd < 0) return;
        FSync(fd);
        Close(fd);
    }

    // O_RDONLY is 0; O_NONBLOCK and O_CLOEXEC differ between Linux and macOS.
    const int LinuxNonBlockCloseOnExec = 0x800 | 0x80000;
    const int LinuxReadOnlyCloseOnExec = 0x80000;
    const int MacNonBlockCloseOnExec = 0x4 | 0x1000000;
    const int MacReadOnlyCloseOnExec = 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    const int LinuxDirectory = 0x10000;
    const int NoSuchEntry = 2;
    const int SeekCurrent = 1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    internal static unsafe partial int OpenBytes(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    internal static partial long LSeek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "readlink", SetLastError = true)]
    internal static unsafe partial nint ReadLink(byte* path, byte* buffer, nint size);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static partial int Close(int fd);
}
