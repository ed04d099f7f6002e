using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Diagnostics;

/// <summary>
/// Raylib's own trace lines (the window, the GPU, the audio device) go into the development log,
/// at our levels, instead of onto stdout: the file keeps them for a bug report, and the player sees
/// the game's own one-line warning (no sound device, no window) rather than Raylib's. Raylib has one
/// callback for the whole process, so the last host to open routes it to its log.
/// </summary>
internal static class RaylibTraceLog
{
    const string Prefix = "Raylib: ";
    static Log? s_log;
    static bool s_installed;

    /// <summary>
    /// Sends Raylib's lines to <paramref name="log"/>'s development log from now on. Info lines are
    /// asked of Raylib only when verbose: it writes one for every texture it loads.
    /// </summary>
    public static unsafe void Route(Log log, bool verbose)
    {
        Volatile.Write(ref s_log, log.Development);
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (s_installed) return;
        Raylib.SetTraceLogCallback(&OnTrace);
        s_installed = true;
    }

    /// <summary>Stops routing to <paramref name="log"/> (a host closing); lines after it are dropped until the next route.</summary>
    public static void Release(Log log) => Interlocked.CompareExchange(ref s_log, null, log.Development);

    /// <summary>Our level for one of Raylib's.</summary>
    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Info => LogLevel.Info,
        _ => LogLevel.Debug,
    };

    /// <summary>Writes one of Raylib's lines, as the callback does once it has the text.</summary>
    internal static void Write(int raylibLevel, string text)
    {
        var log = Volatile.Read(ref s_log);
        if (log == null) return;
        var level = LevelOf(raylibLevel);
        // Debug lines reach the sinks only when verbose, as every debug line does.
        if (level == LogLevel.Debug) log.Debug(Prefix + text);
        else log.Write(level, Prefix + text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            if (Volatile.Read(ref s_log) == null) return;
            Write(level, Logging.GetLogMessage((nint)format, (nint)args));
        }
        catch (Exception)
        {
        }
    }
}
