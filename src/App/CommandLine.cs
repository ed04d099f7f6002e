using System.Globalization;

namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    public string? Demo { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With autoplay: quit after this many levels.</summary>
    public int? Levels { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>The outcome of parsing: options, or a one-line error.</summary>
public readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Parses <c>volley-road</c>'s options. Values follow their option as the next argument or after
/// '=' (<c>--frames 120</c>, <c>--frames=120</c>).
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: volley-road [options]
               volley-road levels build [--out DIR] [--data-dir DIR] | levels check [--dir DIR]
          --data-dir DIR     where saves, preferences and logs go
          --headless         run without a window (fixed frame time, no input)
          --frames N         stop after N frames
          --screenshot PATH  write a PNG of the window after the last frame
          --seed N           seed the random generator
          --verbose          show info lines on the console
          --demo NAME        open a demo scene
          --autoplay         let the game play itself
          --levels N         with --autoplay: play N levels, then quit
          --help             show this help
          --version          show the version
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument '{arg}'");

            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!seen.Add(name)) return Fail($"{name} is given more than once");

            switch (name)
            {
                case "--headless": if (inline != null) return NoValue(name); o = o with { Headless = true }; break;
                case "--verbose": if (inline != null) return NoValue(name); o = o with { Verbose = true }; break;
                case "--help": if (inline != null) return NoValue(name); o = o with { Help = true }; break;
                case "--version": if (inline != null) return NoValue(name); o = o with { Version = true }; break;
                case "--autoplay": if (inline != null) return NoValue(name); o = o with { Autoplay = true }; break;
                case "--data-dir":
                case "--frames":
                case "--screenshot":
                case "--seed":
                case "--demo":
                case "--levels":
                {
                    string? value = inline;
                    if (value == null)
                    {
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail($"{name} needs a value");
                        value = args[++i];
                    }
                    if (value.Length == 0) return Fail($"{name} needs a value");
                    var (next, error) = Apply(o, name, value);
                    if (error != null) return Fail(error);
                    o = next;
                    break;
                }
                default:
                    return Fail($"unknown option '{name}'");
            }
        }
        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window; leave out --headless");
        if (o.Levels != null && !o.Autoplay) return Fail("--levels goes with --autoplay");
        if (o.Autoplay && o.Demo != null) return Fail("--autoplay plays the game, not a demo");
        return new ParseResult(o, null);
    }

    static (AppOptions, string?) Apply(AppOptions o, string name, string value)
    {
        switch (name)
        {
            case "--data-dir":
                return (o with { DataDir = value }, null);
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    return (o, $"--frames wants a whole number of at least 1, not '{value}'");
                return (o with { Frames = frames }, null);
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return (o, $"--seed wants a whole number, not '{value}'");
                return (o with { Seed = seed }, null);
            case "--screenshot":
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return (o, $"--screenshot writes PNG files; '{value}' does not end in .png");
                return (o with { ScreenshotPath = value }, null);
            case "--levels":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1)
                    return (o, $"--levels wants a whole number of at least 1, not '{value}'");
                return (o with { Levels = levels }, null);
            default:
                return (o with { Demo = value }, null);
        }
    }

    static ParseResult NoValue(string name) => Fail($"{name} takes no value");
    static ParseResult Fail(string message) => new(null, message);
}
