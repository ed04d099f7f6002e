namespace App.Tests;

/// <summary>
/// Waits for something a game does to its data folder: a file matching a name made, changed or
/// renamed into place, and, when given, a condition on the folder at that moment. A watch told to
/// poll also looks at its condition every few milliseconds, so a change the watcher drops is still seen. What
/// to do then runs once, at once, on the thread that saw it: a kill can land right behind a write.
/// </summary>
public sealed class FolderWatch : IDisposable
{
    readonly string _what;
    readonly Func<bool>? _condition;
    readonly Action? _then;
    readonly FileSystemWatcher _watcher;
    readonly Timer? _poll;
    readonly TaskCompletionSource _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _once;

    /// <param name="what">What is waited for, in words: a timeout says so.</param>
    /// <param name="filter">The file names to watch, as the watcher takes them ("*purchase.journal*").</param>
    /// <param name="changes">Which events of those files count.</param>
    /// <param name="condition">When given, an event counts only while it holds.</param>
    /// <param name="then">Runs once, on the thread that saw the event or the condition.</param>
    /// <param name="poll">The condition alone is what is waited for: it is also looked at without an event.</param>
    public FolderWatch(string dir, string what, string filter, WatcherChangeTypes changes, Func<bool>? condition = null, Action? then = null, bool poll = false)
    {
        _what = what;
        _condition = condition;
        _then = then;
        _watcher = new FileSystemWatcher(dir, filter) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        if (changes.HasFlag(WatcherChangeTypes.Created)) _watcher.Created += (_, _) => Check();
        if (changes.HasFlag(WatcherChangeTypes.Changed)) _watcher.Changed += (_, _) => Check();
        if (changes.HasFlag(WatcherChangeTypes.Renamed)) _watcher.Renamed += (_, _) => Check();
        _watcher.EnableRaisingEvents = true;
        if (poll && condition != null) _poll = new Timer(_ => Check(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(5));
    }

    /// <summary>Completes when the watch has seen what it waits for and its action has run.</summary>
    public Task Seen => _seen.Task;

    /// <summary>Waits for it; a timeout fails the test with what was waited for.</summary>
    public async Task Wait(TimeSpan timeout, string when)
    {
        var first = await Task.WhenAny(_seen.Task, Task.Delay(timeout));
        Assert.True(first == _seen.Task, $"{when}: no {_what} within {timeout.TotalSeconds:F0} s");
        await _seen.Task;
    }

    void Check()
    {
        if (Volatile.Read(ref _once) == 1) return;
        try
        {
            if (_condition != null && !_condition()) return;
        }
        catch (IOException)
        {
            // The file is being replaced under the look: the next event or poll looks again.
            return;
        }
        if (Interlocked.Exchange(ref _once, 1) == 1) return;
        try
        {
            _then?.Invoke();
            _seen.TrySetResult();
        }
        catch (Exception e)
        {
            _seen.TrySetException(e);
        }
    }

    public void Dispose()
    {
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
        _poll?.Dispose();
    }
}
