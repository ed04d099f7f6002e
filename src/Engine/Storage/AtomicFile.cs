using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>Writes a whole file so that readers see either the old bytes or the new ones, never a torn mix.</summary>
public static partial class AtomicFile
{
    /// <summary>
    /// Replaces the file's bytes. A symbolic link is written through: its final target is replaced
    /// (atomically, beside the target) and the link stays a link.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        // Saves are written in play; on Linux a plain file is replaced without a managed stream.
        if (OperatingSystem.IsLinux() && Direct.For(path) is { } direct && direct.TryWrite(bytes)) return;
        WriteThroughStream(path, bytes);
    }

    /// <summary>
    /// Removes the file when there is one; true when it was there. Anything but a file (a folder, say)
    /// is left alone, as <see cref="File.Delete"/> after <see cref="File.Exists"/> would.
    /// </summary>
    public static bool Delete(string path)
    {
        // Done in play too (a purchase's journal): on Linux through the kept C string.
        if (OperatingSystem.IsLinux() && Direct.For(path) is { } direct && direct.TryDelete(out bool existed)) return existed;
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Makes now what the first write of <paramref name="path"/> would make: for files read at a load and written in play.</summary>
    internal static void Prepare(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        Direct.For(path);
        Direct.Bind();
        SmallFile.CannotOpen(path, out _);
    }

    static void WriteThroughStream(string path, ReadOnlySpan<byte> bytes)
    {
        path = FinalTarget(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TemporaryName(Path.GetFileName(path), Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            // The rename lives in the folder's entries: flush them too, or a power cut can undo it.
            SmallFile.SyncFolder(dir);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    static string FinalTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target?.FullName ?? path;
        }
        catch (IOException)
        {
            // A link loop or an unreadable link: write where we were asked, as before.
            return path;
        }
    }

    // ".save2.dat.1234.<32 hex digits>.tmp": hidden, named after its target and its writer.
    static string TemporaryName(string target, int pid) => $".{target}.{pid}.{Guid.NewGuid():N}.tmp";

    /// <summary>True for a name <see cref="Write"/> gives its temporaries; <paramref name="pid"/> is the writer's process.</summary>
    internal static bool TryParseTemporaryName(string name, out int pid)
    {
        pid = 0;
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var parts = name[1..^4].Split('.');
        if (parts.Length < 3) return false;
        var guid = parts[^1];
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit)) return false;
        return int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out pid)
               && pid > 0 && parts[..^2].Any(p => p.Length > 0);
    }

    /// <summary>
    /// One file's write through the C library, with its path, its folder and its temporary's name
    /// kept as C strings, so a save once warm allocates nothing. The same steps as the stream:
    /// a fresh temporary beside the file, written whole and synced, renamed over it, the folder synced.
    /// Anything it does not expect (a link, a missing folder, a failing call) leaves it to the stream,
    /// which then does or reports what it always did.
    /// </summary>
    sealed partial class Direct
    {
        static readonly Dictionary<string, Direct> s_byPath = new(StringComparer.Ordinal);

        readonly byte[] _path, _folder, _temp;
        readonly int _guidAt;

        Direct(string path)
        {
            var dir = Path.GetDirectoryName(path)!;
            _path = SmallFile.CString(path);
            _folder = SmallFile.CString(dir);
            var prefix = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.");
            _guidAt = System.Text.Encoding.UTF8.GetByteCount(prefix);
            // Its own copy: the name's last 32 digits are written afresh for every save.
            _temp = (byte[])SmallFile.CString(prefix + new string('0', 32) + ".tmp").Clone();
        }

        public static Direct? For(string path)
        {
            if (!Path.IsPathRooted(path) || path.Contains('\0')) return null;
            lock (s_byPath)
            {
                if (!s_byPath.TryGetValue(path, out var d)) s_byPath[path] = d = new Direct(path);
                return d;
            }
        }

        /// <summary>
        /// Calls each C function once with nothing to act on: the first call of one binds it to the
        /// library, which allocates, and the first save of a process comes in play.
        /// </summary>
        public static unsafe void Bind()
        {
            // The empty path names no file, so every call fails at once and touches nothing.
            byte none = 0;
            _ = SmallFile.ReadLink(&none, &none, 1);
            _ = Open(&none, CloseOnExec, 0);
            _ = WriteBytes(-1, &none, 0);
            _ = SmallFile.FSync(-1);
            _ = SmallFile.LSeek(-1, 0, 0);
            _ = SmallFile.OpenBytes(&none, 0);
            _ = SmallFile.Close(-1);
            _ = Rename(&none, &none);
            _ = Unlink(&none);
            _ = Marshal.GetLastPInvokeError();
        }

        public unsafe bool TryWrite(ReadOnlySpan<byte> bytes)
        {
            // Two threads may save the same file (tests run games side by side): one name buffer each at a time.
            lock (this)
            {
                fixed (byte* path = _path, folder = _folder, temp = _temp)
                {
                    // A link (or anything readlink can read) goes the stream's way, which resolves it.
                    byte link;
                    if (SmallFile.ReadLink(path, &link, 1) >= 0) return false;
                    if (!Guid.NewGuid().TryFormat(new Span<byte>(temp + _guidAt, 32), out _, "N")) return false;
                    int fd = Open(temp, WriteOnly | Create | Exclusive | CloseOnExec, CreateMode);
                    if (fd < 0) return false;
                    bool written = WriteAll(fd, bytes) && SmallFile.FSync(fd) == 0;
                    SmallFile.Close(fd);
                    if (!written || Rename(temp, path) != 0)
                    {
                        Unlink(temp);
                        return false;
                    }
                    // The rename lives in the folder's entries: flush them too, or a power cut can undo it.
                    int dirFd = Open(folder, CloseOnExec, 0);
                    if (dirFd >= 0)
                    {
                        SmallFile.FSync(dirFd);
                        SmallFile.Close(dirFd);
                    }
                    return true;
                }
            }
        }

        /// <summary>Unlinks the path; false (for the stream's way to judge) when it is not a plain file that went.</summary>
        public unsafe bool TryDelete(out bool existed)
        {
            existed = false;
            lock (this)
            {
                fixed (byte* path = _path)
                {
                    // A link is the stream's to judge: unlink would remove the link itself.
                    byte link;
                    if (SmallFile.ReadLink(path, &link, 1) >= 0) return false;
                    if (Unlink(path) == 0)
                    {
                        existed = true;
                        return true;
                    }
                    // Nothing there is done; a folder, a refusal or anything else goes the managed way.
                    return Marshal.GetLastPInvokeError() == NoSuchFile;
                }
            }
        }

        static unsafe bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            fixed (byte* start = bytes)
            {
                nint done = 0;
                while (done < bytes.Length)
                {
                    nint n = WriteBytes(fd, start + done, bytes.Length - done);
                    if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                    if (n <= 0) return false;
                    done += n;
                }
            }
            return true;
        }

        // Linux values; the stream path serves every other system.
        const int WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, CloseOnExec = 0x80000;
        const int CreateMode = 0x1B6; // 0666 before the umask, as the stream creates files
        const int Interrupted = 4, NoSuchFile = 2;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
        private static unsafe partial int Open(byte* path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        private static unsafe partial nint WriteBytes(int fd, byte* buffer, nint count);

        [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
        private static unsafe partial int Rename(byte* from, byte* to);

        [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
        private static unsafe partial int Unlink(byte* path);

    }
}
