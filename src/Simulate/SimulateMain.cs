using System.CommandLine;

namespace App;

/// <summary>Reads the simulator's line and runs it; errors are one line, as the game's own are.</summary>
public static class SimulateMain
{
    // Response files would read a value starting with '@' (an --out folder, say) as a file of arguments.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    internal static System.CommandLine.ParseResult Parse(IReadOnlyList<string> args, Func<SimulateOptions, int> action) =>
        SimulateCommand.Create(action).Parse(args, Parsing);

    /// <param name="assetsDir">Where the shipped resources are; beside the executable unless a test says otherwise.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? assetsDir = null)
    {
        var parsed = Parse(args, options => SimulateCommand.Run(options, stdout, stderr, assetsDir));
        if (CommandLine.ErrorOf(parsed) is { } error)
        {
            stderr.WriteLine($"{AppMain.Name}: {error} (see --help)");
            return AppMain.ExitUsage;
        }
        return parsed.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            // A crash stays a crash with its stack trace.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }
}
