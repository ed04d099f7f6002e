using System.Diagnostics;

namespace App.Tests;

/// <summary>The real game as a child process, from the build beside the tests (or a copy of it).</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly Task<string> _out;
    readonly Task<string> _err;

    public GameProcess(string binDir, params string[] args) : this(binDir, null, args)
    {
    }

    public GameProcess(string binDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The child inherits this process's variables; these pairs add to them or replace them,
        // and null changes nothing.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        psi.ArgumentList.Add(Path.Combine(binDir, "volley-road.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // Both pipes are drained from the start: a child that fills an unread pipe blocks on its
        // write and never exits.
        _out = _process.StandardOutput.ReadToEndAsync();
        _err = _process.StandardError.ReadToEndAsync();
    }

    public static string BinDir => AppContext.BaseDirectory;

    public int Id => _process.Id;

    /// <summary>SIGKILL: no handler runs, nothing is flushed or closed.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>SIGKILL to the game alone, at once: walking the process tree first takes milliseconds.</summary>
    public void KillNow() => _process.Kill();

    /// <summary><see cref="KillNow"/> after a spin of <paramref name="delay"/> on the calling thread: a sleep would land a whole tick late.</summary>
    public void KillNowAfter(TimeSpan delay)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < delay) Thread.SpinWait(20);
        _process.Kill();
    }

    public async Task<(int Code, string Out, string Err)> Exit(TimeSpan? timeout = null)
    {
        // When the time runs out the wait throws, and the child lives on until Dispose kills it.
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(1));
        await _process.WaitForExitAsync(cancel.Token);
        return (_process.ExitCode, await _out, await _err);
    }

    public static async Task<(int Code, string Out, string Err)> Run(string binDir, params string[] args)
    {
        using var game = new GameProcess(binDir, args);
        return await game.Exit();
    }

    /// <summary>A copy of the game's build whose shipped files a test may break.</summary>
    public static string CopyOfTheGame()
    {
        var to = Directory.CreateTempSubdirectory("vr-game-copy-").FullName;
        Copy(BinDir, to);
        return to;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        // A test that fails halfway leaves its using block here, and must not leave a game running
        // on the data folder.
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        _process.Dispose();
    }
}
