namespace Engine.Storage;

/// <summary>
/// The persistent-data folder: the given folder, else <c>$XDG_DATA_HOME/NAME</c>, else
/// <c>~/.local/share/NAME</c>, where NAME is the application's folder name. Game paths such as
/// "/save2.dat" are taken relative to it and can never leave it.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>
    /// The folder to use: <paramref name="dataDir"/> when given, else the user's data folder for
    /// <paramref name="appFolderName"/>.
    /// </summary>
    /// <exception cref="ArgumentException">No folder is given and the name is missing or not a plain folder name.</exception>
    public static string Resolve(string? dataDir, string? appFolderName) =>
        Resolve(dataDir, appFolderName, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? dataDir, string? appFolderName, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        if (!IsPlainName(appFolderName))
            throw new ArgumentException(
                $"No data folder given and '{appFolderName}' is not a folder name to put under the user's data folder.",
                nameof(appFolderName));
        // XDG says relative values are to be ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, appFolderName!);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", appFolderName!);
    }

    /// <summary>A single file or folder name: not empty, no separators, not "." or "..".</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Full path of a file inside the folder; "/save2.dat" and "save2.dat" are the same file.</summary>
    /// <exception cref="ArgumentException">The path is empty or leads outside the folder.</exception>
    public string PathOf(string relative)
    {
        // Saves ask for the same few names all run long.
        if (_paths.TryGetValue(relative, out var known)) return known;
        var full = FullPathOf(relative);
        if (_paths.Count < MaxKnownPaths) _paths[relative] = full;
        return full;
    }

    readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    const int MaxKnownPaths = 256;

    string FullPathOf(string relative)
    {
        var trimmed = relative.Replace('\\', '/').TrimStart('/');
        if (trimmed.Length == 0) throw new ArgumentException("Empty data path.", nameof(relative));
        var full = Path.GetFullPath(Path.Combine(Root, trimmed));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Data path '{relative}' leaves the data folder.", nameof(relative));
        return full;
    }

    /// <summary>Full path of a log file in the folder's "logs" folder.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    public string LogFilePath(string fileName)
    {
        if (!IsPlainName(fileName)) throw new ArgumentException($"'{fileName}' is not a log file name.", nameof(fileName));
        return Path.Combine(Root, "logs", fileName);
    }

    public bool Exists(string relative) => File.Exists(PathOf(relative));
    /// <summary>True when anything at all is at the path: a file, a folder, a link, a pipe.</summary>
    public bool EntryExists(string relative) => SmallFile.EntryExists(PathOf(relative));
    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));
    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative));
    /// <summary>
    /// Reads a file of at most <paramref name="maxBytes"/> without ever waiting on it: a pipe or
    /// device in its place is refused, and no more than the limit is read.
    /// </summary>
    public SmallFileResult ReadSmall(string relative, int maxBytes)
    {
        var p = PathOf(relative);
        if (RefuseOpen?.Invoke(p) is { } refusal && SmallFile.EntryExists(p)) return new(SmallFileStatus.CannotOpen, [], refusal);
        return SmallFile.Read(p, maxBytes);
    }

    /// <summary>
    /// True when something is at the path that <see cref="ReadSmall"/> would find but not open, with
    /// its reason; reads nothing. Asked before each save, so it allocates nothing for a plain file.
    /// </summary>
    public bool CannotOpen(string relative, out string problem)
    {
        var p = PathOf(relative);
        if (RefuseOpen?.Invoke(p) is { } refusal && SmallFile.EntryExists(p))
        {
            problem = refusal;
            return true;
        }
        return SmallFile.CannotOpen(p, out problem);
    }

    /// <summary>
    /// For tests that cannot take a permission away (they may run as root): a reason to refuse
    /// opening the full path given, as the file system would for a file the user may not read.
    /// </summary>
    internal Func<string, string?>? RefuseOpen;

    public void Delete(string relative)
    {
        var p = PathOf(relative);
        ThrowIfHeld(p);
        ThrowIfRefused(p);
        AtomicFile.Delete(p);
    }

    /// <summary>
    /// Makes ahead what writing the file will need (its names, as the C library takes them), so that
    /// a save in play allocates nothing even the first time. For files read at a load.
    /// </summary>
    public void PrepareWrite(string relative) => AtomicFile.Prepare(PathOf(relative));

    public void WriteAllBytes(string relative, byte[] bytes) => WriteAllBytes(relative, bytes.AsSpan());

    public void WriteAllBytes(string relative, ReadOnlySpan<byte> bytes)
    {
        var p = PathOf(relative);
        ThrowIfHeld(p);
        ThrowIfRefused(p);
        AtomicFile.Write(p, bytes);
    }

    /// <summary>
    /// For tests of a full disk or a folder that turned read-only: a reason to refuse writing or
    /// deleting the full path given, as the system would. A test may also throw from it to stop
    /// everything at that step, as a kill would.
    /// </summary>
    internal Func<string, string?>? RefuseChange;

    void ThrowIfRefused(string path)
    {
        if (RefuseChange?.Invoke(path) is { } reason) throw new IOException(reason);
    }

    public void WriteAllText(string relative, string text) => WriteAllBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a file aside under a new name beside it (for keeping unreadable saves); returns the new name.</summary>
    /// <exception cref="IOException">The file could not be moved (or is held).</exception>
    public string KeepAside(string relative, string suffix) => KeepAside(relative, suffix, DateTime.UtcNow);

    internal string KeepAside(string relative, string suffix, DateTime now)
    {
        var p = PathOf(relative);
        ThrowIfHeld(p);
        return KeptFile.MoveAside(p, suffix, now);
    }

    // ---- held files -------------------------------------------------------------------------

    readonly Dictionary<string, string> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks a file that exists but could not be opened: for the rest of the run it is never
    /// replaced, deleted or moved, so whatever it holds survives until someone can read it.
    /// Writing, deleting or keeping it aside then throws <see cref="IOException"/>.
    /// </summary>
    public void Hold(string relative, string reason) => _held[PathOf(relative)] = reason;

    public bool IsHeld(string relative, out string reason) => _held.TryGetValue(PathOf(relative), out reason!);

    void ThrowIfHeld(string path)
    {
        if (_held.TryGetValue(path, out var reason))
            throw new IOException($"{path} is left as it is because it could not be read ({reason}).");
    }

    // ---- temporaries ------------------------------------------------------------------------

    /// <summary>How old a temporary of a live process must be before it counts as left over.</summary>
    internal static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the temporaries that interrupted atomic writes left in the folder (never its
    /// subfolders): those whose writing process is gone, and any older than
    /// <see cref="StaleTemporaryAge"/>. Returns the names removed.
    /// </summary>
    internal List<string> RemoveStaleTemporaries()
    {
        var removed = new List<string>();
        if (!Directory.Exists(Root)) return removed;
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(Root, ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return removed;
        }
        foreach (var path in candidates)
        {
            var name = Path.GetFileName(path);
            if (!AtomicFile.TryParseTemporaryName(name, out int pid)) continue;
            try
            {
                bool stale = !ProcessIsRunning(pid) || DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleTemporaryAge;
                if (!stale) continue;
                File.Delete(path);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    static bool ProcessIsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>Moves files aside under a time-stamped name that never takes an existing one.</summary>
internal static class KeptFile
{
    /// <summary>"<paramref name="path"/>.<paramref name="suffix"/>-stamp", then "-stamp-2", "-stamp-3" … while those exist.</summary>
    public static string MoveAside(string path, string suffix, DateTime now)
    {
        var stem = $"{path}.{suffix}-{now:yyyyMMddHHmmssfff}";
        for (int n = 1; ; n++)
        {
            var target = n == 1 ? stem : stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            File.Move(path, target, overwrite: false);
            return target;
        }
    }
}
