namespace Engine.Hosting;

/// <summary>Facts about the machine the game runs on, as a phone would report them.</summary>
public sealed class DeviceInfo
{
    int? _memory;

    /// <summary>System memory in megabytes, from the operating system; settable for tests.</summary>
    public int SystemMemoryMegabytes
    {
        get => _memory ??= ReadSystemMemory();
        set => _memory = value;
    }

    /// <summary>Always false: the game never runs inside an editor.</summary>
    public bool IsEditor => false;

    static int ReadSystemMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
