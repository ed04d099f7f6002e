using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Content.Demo;
using Parsed = System.CommandLine.ParseResult;

namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    /// <summary>A folder of level files to play instead of the shipped ones; its progress is kept apart.</summary>
    public string? LevelsDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    public string? Demo { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The development keys: N completes the level, A hits combo gates.</summary>
    public bool Dev { get; init; }
    /// <summary>With autoplay: quit after this many levels.</summary>
    public int? Levels { get; init; }
    /// <summary>Window size in pixels (width, height); null opens the portrait default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Write a replay of the run to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this replay file instead of taking input.</summary>
    public string? Replay { get; init; }
    /// <summary>Digest the scene every this many frames while recording; check the digests while replaying.</summary>
    public int? ReplayCheck { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>What <c>edit</c> was asked for: the set's folder, the level in it, and the window's options.</summary>
public sealed record EditOptions
{
    /// <summary>The set's folder; null edits the one in the data folder.</summary>
    public string? LevelsDir { get; init; }
    public int Level { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
}

/// <summary>The outcome of parsing: options, or a one-line error.</summary>
public readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>What each command does once its line has parsed; each returns the exit code.</summary>
public sealed record CommandActions(Func<AppOptions, int> Play, Func<string?, string?, int> BuildLevels, Func<string?, int> CheckLevels)
{
    /// <summary>Does nothing: for reading a line without running it.</summary>
    public static CommandActions None { get; } = new(_ => AppMain.ExitOk, (_, _) => AppMain.ExitOk, _ => AppMain.ExitOk);

    /// <summary><c>icon --out FILE</c>: writes the game's icon as a PNG.</summary>
    public Func<string, int> WriteIcon { get; init; } = _ => AppMain.ExitOk;

    /// <summary><c>edit</c>: opens the level editor.</summary>
    public Func<EditOptions, int> Edit { get; init; } = _ => AppMain.ExitOk;
}

/// <summary>
/// <c>volley-road</c>'s commands: the game's options on the root, the tools as subcommands.
/// Values follow their option as the next argument or after '=' (<c>--frames 120</c>,
/// <c>--frames=120</c>). Help, the <c>[suggest]</c> completion directive and the parsing come from
/// System.CommandLine; every error is turned into one line in the game's own words.
/// </summary>
public sealed class CommandLine
{
    // Response files would read any value starting with '@' (a data folder, say) as a file of arguments.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    readonly Option<string?> _dataDir;
    readonly Option<string?> _levelsDir;
    readonly Option<bool> _headless;
    readonly Option<int?> _frames;
    readonly Option<string?> _screenshot;
    readonly Option<(int Width, int Height)?> _windowSize;
    readonly Option<int?> _seed;
    readonly Option<bool> _verbose;
    readonly Option<string?> _demo;
    readonly Option<bool> _autoplay;
    readonly Option<bool> _dev;
    readonly Option<int?> _levels;
    readonly Option<string?> _record;
    readonly Option<string?> _replay;
    readonly Option<int?> _replayCheck;
    readonly HelpOption _help;
    readonly Option<bool> _version;
    readonly Option<string?> _buildOut;
    readonly Option<string?> _buildDataDir;
    readonly Option<string?> _checkDir;

    public CommandLine(CommandActions actions)
    {
        Root = new RootCommand("A one-finger runner-shooter: drag sideways to steer, volleys fire by themselves.");
        // Our own help and version options replace the library's: the version line names the game,
        // and it may stand beside other options.
        for (int i = Root.Options.Count - 1; i >= 0; i--)
            if (Root.Options[i] is HelpOption or VersionOption) Root.Options.RemoveAt(i);

        _dataDir = Value<string>("--data-dir", "DIR", "where saves, preferences and logs go", DataDir);
        _levelsDir = Value<string>("--levels-dir", "DIR", "play the level files in DIR (its progress is kept apart from the main save)", LevelsDir);
        _headless = Flag("--headless", "run without a window (fixed frame time, no audio)");
        _frames = Value<int?>("--frames", "N", "stop after N frames", v => AtLeastOne("--frames", v));
        _screenshot = Value<string>("--screenshot", "PATH", "write a PNG of the window after the last frame", Png);
        _windowSize = Value<(int Width, int Height)?>("--window-size", "WxH", "open the window at this size in pixels (default 540x960)", WindowSize);
        _seed = Value<int?>("--seed", "N", "seed the random generator", Seed);
        _verbose = Flag("--verbose", "show info lines on the console");
        _demo = Value<string>("--demo", "NAME", $"open a demo scene ({string.Join(", ", Demos.Names)})", DemoName);
        _demo.CompletionSources.Add(Demos.Names.ToArray());
        _autoplay = Flag("--autoplay", "let the game play itself");
        _dev = Flag("--dev", "development keys: N completes the level, A hits combo gates");
        _levels = Value<int?>("--levels", "N", "with --autoplay: play N levels, then quit", v => AtLeastOne("--levels", v));
        _record = Value<string>("--record", "FILE", "write a replay of the run to FILE", Text);
        _replay = Value<string>("--replay", "FILE", "play the run recorded in FILE, from a fresh data folder", Text);
        _replayCheck = Value<int?>("--replay-check", "N", "with --record: digest the scene every N frames; with --replay: stop at the first digest that differs",
            v => AtLeastOne("--replay-check", v));
        _help = new HelpOption("--help", "-h") { Description = "show this help" };
        _version = Flag("--version", "show the version");
        _version.Action = new PrintVersion();
        foreach (var option in new Option[] { _dataDir, _levelsDir, _headless, _frames, _screenshot, _windowSize, _seed, _verbose, _demo, _autoplay, _dev, _levels, _record, _replay, _replayCheck, _help, _version })
        {
            Once(option);
            Root.Options.Add(option);
        }
        Root.Validators.Add(CheckCombinations);
        Root.SetAction(r => actions.Play(OptionsOf(r)));

        _buildOut = Value<string>("--out", "DIR", "where to write the level files (default: assets/Levels of the checkout)", Text);
        _checkDir = Value<string>("--dir", "DIR", "the folder of level files to check (default: the shipped ones)", Text);
        _buildDataDir = Value<string>("--data-dir", "DIR", "the level maker's data folder; its work files go to DIR/level-maker (default: "
            + "a work folder inside --out, removed afterwards, or the game's data folder when --out is not given)", Text);
        Once(_buildOut);
        Once(_buildDataDir);
        Once(_checkDir);
        var build = new Command("build", "write the level files from the layouts in src/Content/Levels") { _buildOut, _buildDataDir };
        var check = new Command("check", "validate the level files and print a table") { _checkDir };
        build.SetAction(r => actions.BuildLevels(r.GetValue(_buildOut), r.GetValue(_buildDataDir)));
        check.SetAction(r => actions.CheckLevels(r.GetValue(_checkDir)));
        build.Validators.Add(NoParentOptions);
        check.Validators.Add(NoParentOptions);
        Root.Subcommands.Add(new Command("levels", "build or check the shipped level files") { build, check });

        var iconOut = Value<string>("--out", "FILE", "the PNG to write", Png);
        Once(iconOut);
        var icon = new Command("icon", "write the game's icon as a PNG (the desktop entry's)") { iconOut };
        icon.Validators.Add(NoParentOptions);
        icon.Validators.Add(r =>
        {
            if (r.GetResult(iconOut) == null) r.AddError("icon needs --out FILE");
        });
        icon.SetAction(r => actions.WriteIcon(r.GetValue(iconOut)!));
        Root.Subcommands.Add(icon);

        // The editor makes the set's folder when it saves, so a folder not there yet is a new set.
        var editDir = Value<string>("--levels-dir", "DIR", "the set's folder; missing or empty opens a new set (default: the data folder's "
            + AppMain.EditedSetFolder + ")", Text);
        var editLevel = Value<int?>("--level", "N", "the level to open (default 0)", LevelNumber);
        var editDataDir = Value<string>("--data-dir", "DIR", "where the editor's log and preferences go", DataDir);
        var editHeadless = Flag("--headless", "run without a window");
        var editFrames = Value<int?>("--frames", "N", "stop after N frames", v => AtLeastOne("--frames", v));
        var editScreenshot = Value<string>("--screenshot", "PATH", "write a PNG of the window after the last frame", Png);
        var editSize = Value<(int Width, int Height)?>("--window-size", "WxH", "open the window at this size in pixels", WindowSize);
        var edit = new Command("edit", "make or change a level of a set in the window") { editDir, editLevel, editDataDir, editHeadless, editFrames, editScreenshot, editSize };
        foreach (var option in edit.Options) Once(option);
        edit.Validators.Add(NoParentOptions);
        edit.Validators.Add(r =>
        {
            if (Given(r, editHeadless) && Given(r, editScreenshot)) r.AddError("--screenshot needs a window; leave out --headless");
            else if (Given(r, editHeadless) && Given(r, editSize)) r.AddError("--window-size needs a window; leave out --headless");
        });
        edit.SetAction(r => actions.Edit(new EditOptions
        {
            LevelsDir = r.GetValue(editDir),
            Level = r.GetValue(editLevel) ?? 0,
            DataDir = r.GetValue(editDataDir),
            Headless = r.GetValue(editHeadless),
            Frames = r.GetValue(editFrames),
            ScreenshotPath = r.GetValue(editScreenshot),
            WindowSize = r.GetValue(editSize),
        }));
        Root.Subcommands.Add(edit);
    }

    public RootCommand Root { get; }

    /// <summary>Parses the game's own options (the root command).</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine(CommandActions.None);
        var parsed = line.Read(args);
        string? error = ErrorOf(parsed);
        return error != null ? new ParseResult(null, error) : new ParseResult(line.OptionsOf(parsed), null);
    }

    public Parsed Read(IReadOnlyList<string> args) => Root.Parse(args, Parsing);

    public AppOptions OptionsOf(Parsed parsed) => new()
    {
        DataDir = parsed.GetValue(_dataDir),
        LevelsDir = parsed.GetValue(_levelsDir),
        Headless = parsed.GetValue(_headless),
        Frames = parsed.GetValue(_frames),
        ScreenshotPath = parsed.GetValue(_screenshot),
        WindowSize = parsed.GetValue(_windowSize),
        Seed = parsed.GetValue(_seed),
        Verbose = parsed.GetValue(_verbose),
        Demo = parsed.GetValue(_demo),
        Autoplay = parsed.GetValue(_autoplay),
        Dev = parsed.GetValue(_dev),
        Levels = parsed.GetValue(_levels),
        Record = parsed.GetValue(_record),
        Replay = parsed.GetValue(_replay),
        ReplayCheck = parsed.GetValue(_replayCheck),
        Help = parsed.GetResult(_help) != null,
        Version = parsed.GetValue(_version),
    };

    /// <summary>The first thing wrong with the line, in the order it was typed, or null when it can run.</summary>
    public static string? ErrorOf(Parsed parsed)
    {
        var tokens = parsed.Tokens;
        bool failed = parsed.Action is ParseErrorAction;
        // "--" ends the options elsewhere; nothing here takes plain arguments after it.
        bool ownAction = parsed.Action != null && parsed.Action == parsed.CommandResult.Command.Action;
        if (!failed && !(ownAction && tokens.Any(t => t.Type == TokenType.DoubleDash))) return null;

        var command = parsed.CommandResult.Command;
        if (command.Action == null && command.Subcommands.Count > 0)
            return $"{command.Name} wants one of: {string.Join(", ", command.Subcommands.Select(c => c.Name))}";

        var unmatched = new HashSet<string>(parsed.UnmatchedTokens, StringComparer.Ordinal);
        var reported = new HashSet<Option>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.Type == TokenType.DoubleDash) return "unexpected argument '--'";
            if (token.Type == TokenType.Argument && unmatched.Contains(token.Value))
            {
                // A flag's value ("--headless=yes") reaches the parser as a stray argument after it.
                if (i > 0 && tokens[i - 1].Type == TokenType.Option && FindOption(parsed, tokens[i - 1].Value) is { } flag && IsFlag(flag))
                    return $"{flag.Name} takes no value";
                if (token.Value.StartsWith("--", StringComparison.Ordinal) && token.Value.Length > 2)
                    return $"unknown option '{token.Value.Split('=')[0]}'";
                return $"unexpected argument '{token.Value}'";
            }
            if (token.Type == TokenType.Option && FindOption(parsed, token.Value) is { } option && reported.Add(option)
                && parsed.GetResult(option) is OptionResult result && OptionError(result) is { } message)
                return message;
        }
        return parsed.Errors.Count > 0 ? parsed.Errors[0].Message : null;
    }

    /// <summary>"levels build " when a subcommand is in play, else "": for the "(see ...--help)" hint.</summary>
    public static string CommandPath(Parsed parsed)
    {
        string path = PathOf(parsed.CommandResult);
        return path.Length == 0 ? "" : path + " ";
    }

    /// <summary>The subcommand's words below the root ("levels build"), "" for the root.</summary>
    static string PathOf(CommandResult command)
    {
        var names = new List<string>();
        for (var r = command; r.Parent is CommandResult parent; r = parent) names.Insert(0, r.Command.Name);
        return string.Join(" ", names);
    }

    static string? OptionError(OptionResult result)
    {
        var option = result.Option;
        bool hasError = result.Errors.Any();
        if (result.IdentifierTokenCount > 1) return $"{option.Name} is given more than once";
        if (!hasError) return null;
        if (!IsFlag(option) && result.Tokens.Count == 0) return $"{option.Name} needs a value";
        return result.Errors.First().Message;
    }

    static Option? FindOption(Parsed parsed, string alias)
    {
        for (var r = parsed.CommandResult; r != null; r = r.Parent as CommandResult)
            foreach (var option in r.Command.Options)
                if (option.Name == alias || option.Aliases.Contains(alias)) return option;
        return null;
    }

    static bool IsFlag(Option option) => option.Arity.MaximumNumberOfValues == 0;

    void CheckCombinations(CommandResult root)
    {
        if (Given(root, _headless) && Given(root, _screenshot)) root.AddError("--screenshot needs a window; leave out --headless");
        else if (Given(root, _headless) && Given(root, _windowSize)) root.AddError("--window-size needs a window; leave out --headless");
        else if (Given(root, _levels) && !Given(root, _autoplay)) root.AddError("--levels goes with --autoplay");
        else if (Given(root, _autoplay) && Given(root, _demo)) root.AddError("--autoplay plays the game, not a demo");
        else if (Given(root, _levelsDir) && Given(root, _demo)) root.AddError("--levels-dir plays the game, not a demo");
        else if (Given(root, _record) && Given(root, _replay)) root.AddError("--record and --replay go one at a time");
        else if (Given(root, _replay) && Given(root, _autoplay)) root.AddError("--replay plays the recorded input; leave out --autoplay");
        else if (Given(root, _replay) && Given(root, _seed)) root.AddError("--replay takes its seed from the replay file; leave out --seed");
        else if (Given(root, _replay) && Given(root, _dev)) root.AddError("--replay plays by the rules it was recorded under; leave out --dev");
        else if ((Given(root, _record) || Given(root, _replay)) && Given(root, _demo)) root.AddError("replays are of the game, not of a demo");
        else if (Given(root, _replayCheck) && !Given(root, _record) && !Given(root, _replay)) root.AddError("--replay-check goes with --record or --replay");
    }

    /// <summary>
    /// The game's options mean nothing to a tool; refusing them beats ignoring them silently.
    /// Only the chosen command's validators run, so each tool command carries this one.
    /// </summary>
    internal static void NoParentOptions(CommandResult command)
    {
        for (var parent = command.Parent as CommandResult; parent != null; parent = parent.Parent as CommandResult)
            foreach (var child in parent.Children)
                if (child is OptionResult { Implicit: false } given)
                {
                    command.AddError($"{given.Option.Name} goes with the game, not with '{PathOf(command)}'");
                    return;
                }
    }

    static bool Given(CommandResult root, Option option) => root.GetResult(option) is { Implicit: false };

    static Option<bool> Flag(string name, string description) =>
        new(name) { Arity = ArgumentArity.Zero, Description = description };

    /// <summary>An option with one value, checked by <paramref name="convert"/> (which returns the value or an error).</summary>
    internal static Option<T?> Value<T>(string name, string helpName, string description, Func<string, (T? Value, string? Error)> convert) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                // The parser hands over the next word even when it is another option ("--frames --headless").
                string value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal))
                {
                    r.AddError($"{name} needs a value");
                    return default;
                }
                var (converted, error) = convert(value);
                if (error != null) r.AddError(error);
                return converted;
            },
        };

    /// <summary>Refuses a second use of an option, flags included, rather than keeping one silently.</summary>
    internal static void Once(Option option) =>
        option.Validators.Add(r =>
        {
            if (r.IdentifierTokenCount > 1) r.AddError($"{option.Name} is given more than once");
        });

    internal static (string?, string?) Text(string value) => (value, null);

    /// <summary>
    /// A folder, or a place one can be made: a file (or /dev/null) there, or in the way of it,
    /// would let the game play on while every save fails.
    /// </summary>
    static (string?, string?) DataDir(string value)
    {
        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, $"--data-dir wants a folder, not '{value}'");
        }
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return (value, null);
            if (Path.Exists(p))
                return (null, p == full
                    ? $"--data-dir wants a folder, but '{value}' is a file"
                    : $"--data-dir wants a folder, but '{p}' in its path is a file");
        }
        return (value, null);
    }

    /// <summary>A folder that is there: a set to play is read, never made.</summary>
    static (string?, string?) LevelsDir(string value)
    {
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, $"--levels-dir wants a folder of level files, not '{value}'");
        }
        if (!Directory.Exists(full)) return (null, $"--levels-dir wants a folder of level files, but there is no folder '{value}'");
        if (Path.GetDirectoryName(full) == null) return (null, $"--levels-dir wants a folder of level files, not the root '{value}'");
        return (value, null);
    }

    internal static (int?, string?) AtLeastOne(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? (n, null)
            : (null, $"{name} wants a whole number of at least 1, not '{value}'");

    static (int?, string?) LevelNumber(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? (n, null)
            : (null, $"--level wants a level number (0, 1, ...), not '{value}'");

    internal static (int?, string?) Seed(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? (seed, null)
            : (null, $"--seed wants a whole number, not '{value}'");

    static (string?, string?) Png(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? (value, null)
            : (null, $"--screenshot writes PNG files; '{value}' does not end in .png");

    const int MinWindowSide = 64, MaxWindowSide = 16384;

    static ((int Width, int Height)?, string?) WindowSize(string value)
    {
        int x = value.IndexOf('x');
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide)
            return ((width, height), null);
        return (null, $"--window-size wants WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide}, not '{value}'");
    }

    static (string?, string?) DemoName(string value) =>
        Demos.Has(value)
            ? (value, null)
            : (null, $"no demo named '{value}'; there are: {string.Join(", ", Demos.Names)}");

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(Parsed parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"{AppMain.Name} {AppMain.Version}");
            return AppMain.ExitOk;
        }
    }
}
