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
    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));
    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative));

    public void Delete(string relative)
    {
        var p = PathOf(relative);
        if (File.Exists(p)) File.Delete(p);
    }

    public void WriteAllBytes(string relative, byte[] bytes) => AtomicFile.Write(PathOf(relative), bytes);
    public void WriteAllText(string relative, string text) => AtomicFile.Write(PathOf(relative), System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a file aside under a new name beside it (for keeping unreadable saves); returns the new name.</summary>
    public string KeepAside(string relative, string suffix)
    {
        var p = PathOf(relative);
        var target = $"{p}.{suffix}-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        File.Move(p, target, overwrite: false);
        return target;
    }
}

/// <summary>Writes a whole file so that readers see either the old bytes or the new ones, never a torn mix.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
