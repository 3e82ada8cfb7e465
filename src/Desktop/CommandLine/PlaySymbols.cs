// The player's options as the command-line parser knows them: one definition that gives `vesk` and
// `vesk play` their parsing, their help and their completions, and turns a parse into the
// PlayerOptions the player runs from. Reads nothing but the arguments (and, for --desktop, whether
// the word after it is a folder). Every mistake comes back as one line, in the player's own words.
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vesk.Desktop.CommandLine;

/// <summary>
/// Holds one set of Option objects shared by the commands given to AddTo, while each command gets a
/// package argument of its own. The constructor makes the options through small helpers that also
/// fill the tables InlineMistake reads. After a parse, Bind searches the raw words and then the
/// parse result for mistakes, and only when there are none lets Values read the options and check
/// the rules between them. AddTo must come before the parse, and Bind needs the same words that
/// were parsed, because it walks through them again. The first mistake found ends the work with
/// null and one line of text.
/// </summary>
internal sealed class PlaySymbols
{
    /// <summary>
    /// The shape of a TryParse method, declared here because Func cannot have an out parameter. The
    /// value counts only when the reader returns true.
    /// </summary>
    private delegate bool Reader<T>(string text, out T value);

    /// <summary>
    /// Filled by Add in the order the constructor makes the options; AddTo hands them to a command
    /// in that order, and PassedOn looks names up here.
    /// </summary>
    private readonly List<Option> _options = new();
    // What an empty value written inline ("--screenshot=") says: the parser drops such a value
    // without a trace, so these are checked on the raw words.
    private readonly Dictionary<string, Func<string, string?>> _valueChecks = new(StringComparer.Ordinal);
    // The help option's names are the parser's own; it takes no value either.
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal) { "--help", "-h", "-?" };

    /// <summary>
    /// A new option has to be entered in _options, and in _valueChecks or _flags as well, or
    /// InlineMistake will not know its name. Valued, FileName and Flag do both; --desktop is
    /// entered by hand.
    /// </summary>
    public PlaySymbols()
    {
        // The reader sets v even when the size cannot be read; that does no harm, as Valued uses
        // the value only on success.
        Size = Valued<(int, int)?>("--size", "WxH", $"window size in pixels (default {PlayerOptions.DefaultWidth}x{PlayerOptions.DefaultHeight}, portrait)",
            (string t, out (int, int)? v) => { var ok = PlayerOptions.TryParseSize(t, out var w, out var h); v = (w, h); return ok; },
            $"WIDTHxHEIGHT with sides from 1 to {PlayerOptions.MaxSide}");
        // NumberStyles.None allows digits alone, so "-1", "+5" and " 5" fail in the parse, and "0"
        // fails on the lower bound.
        Frames = Valued<int?>("--frames", "N", "run N frames, then exit",
            (string t, out int? v) => ReadInt(t, NumberStyles.None, out v) && v >= 1, "a whole number of at least 1");
        Screenshot = FileName("--screenshot", "write a PNG of the last frame drawn");
        RecordAudio = FileName("--record-audio", "write the sound the player plays to a WAV file");
        Mute = Flag("--mute", "start with the sound silenced (vesk.mute and vesk.unmute change it while running)");
        Stats = Flag("--stats", "show frame rate, sprites, meshes and draw calls (F3 toggles)");
        Guides = Flag("--guides", "show the scene's guides, such as paths (G toggles)");
        FullRedraw = Flag("--full-redraw", "repaint the whole window in every frame, not only what changed (the same picture, at a higher cost)");
        Watch = Flag("--watch", "load the package again when its files change on disk, keeping the launcher page; a change that does not load leaves the scene as it was and shows why");
        // No lower bound is tested, because without a sign allowed the smallest number that can be
        // read is 0.
        Page = Valued<int?>("--page", "K", "start on launcher page K (0 is the leftmost; default the middle one)",
            (string t, out int? v) => ReadInt(t, NumberStyles.None, out v), "a page number from 0");
        Seed = Valued<int?>("--seed", "N", "start the random generator from N (repeatable runs)",
            (string t, out int? v) => ReadInt(t, NumberStyles.AllowLeadingSign, out v), $"a whole number from {int.MinValue} to {int.MaxValue}");
        FixedStep = Valued<float?>("--fixed-step", "S", "advance every frame by exactly S seconds of scene time",
            ReadFixedStep, $"seconds above 0 and at most {Corvane.Engine.Timing.Clock.MaxFrameTime:0.###}");
        // Made without Valued because its word may be left out: a bare --desktop is valid and must
        // not be reported as lacking a value.
        Desktop = new Option<string?>("--desktop")
        {
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "MONITOR",
            Description = "--desktop [MONITOR]: be the desktop background of a monitor (X11), below every window, on every workspace; MONITOR is a name or an index, and may be left out for the primary monitor, "
                + $"or \"{PlayerOptions.EveryMonitorWord}\" for one player per monitor, kept running and following the monitors' changes",
        };
        // Refuses `--desktop=`, which would otherwise pass for a bare --desktop and quietly choose
        // the primary monitor.
        _valueChecks["--desktop"] = t => t.Length == 0 || string.IsNullOrWhiteSpace(t) ? "--desktop expects a monitor name or index, got an empty one" : null;
        Add(Desktop);
        MonitorsConfig = FileName("--monitors-config",
            $"with --desktop {PlayerOptions.EveryMonitorWord}, the package of each monitor, as JSON {{\"monitors\": {{\"DP-1\": \"wallpapers/snowfall\", \"*\": \"...\"}}}}");
        Listen = Flag("--listen", "read message lines for the scene from standard input");
        ListenSocket = Flag("--listen-socket",
            "read them from $XDG_RUNTIME_DIR/vesk/<package>.sock too (<package> is the package's name, spaces and other signs as \"_\"); "
            + $"\"{Control.ControlLines.State}\" on either is answered with one line of JSON: the run-state, its reasons, frame rate and frame times");
        Send = Valued<string?>("--send", "LINE",
            $"open no window: send LINE to the socket of a player of the package that runs with --listen-socket, and print its answer to \"{Control.ControlLines.State}\" (exit 0 sent, 1 no player or no answer)",
            NotBlank, $"a message line or {Control.ControlLines.State}");
        ColorsFile = FileName("--colors-file", "keep the wallpaper's colours in FILE as JSON (primary, secondary, tertiary, darkText), updated when they change");
        MemoryLog = FileName("--memory-log", "write memory figures to FILE while running (for long runs)");
        MemoryInterval = Valued<double?>("--memory-interval", "S", "seconds between two lines of the memory log (default 10)",
            ReadMemoryInterval, $"seconds from {PlayerOptions.MinMemoryInterval} to {PlayerOptions.MaxMemoryInterval}");
        RecordSession = FileName("--record-session", "write everything that reaches the scene (messages, touches, launcher offsets, tilt, window turns, frame times, the seed) to FILE as lines of JSON");
        Replay = FileName("--replay", "play a session recorded with --record-session back: its seed, window, frame times and input in place of the real ones, ending where it ended");
    }

    // One package argument a command: the root's is left out of the help, which the parser would
    // otherwise show again under each subcommand.
    private readonly List<Argument<string?>> _packages = new();
    public Option<(int, int)?> Size { get; }
    public Option<int?> Frames { get; }
    public Option<string?> Screenshot { get; }
    public Option<string?> RecordAudio { get; }
    public Option<bool> Mute { get; }
    public Option<bool> Stats { get; }
    public Option<bool> FullRedraw { get; }
    public Option<bool> Guides { get; }
    public Option<bool> Watch { get; }
    public Option<int?> Page { get; }
    public Option<int?> Seed { get; }
    public Option<float?> FixedStep { get; }
    public Option<string?> Desktop { get; }
    public Option<string?> MonitorsConfig { get; }
    public Option<bool> Listen { get; }
    public Option<bool> ListenSocket { get; }
    public Option<string?> Send { get; }
    public Option<string?> ColorsFile { get; }
    public Option<string?> MemoryLog { get; }
    public Option<double?> MemoryInterval { get; }
    public Option<string?> RecordSession { get; }
    public Option<string?> Replay { get; }

    /// <summary>Gives the command a package argument and every option of the player.</summary>
    public void AddTo(Command command, bool hidePackage = false)
    {
        // Made anew for each command so that it can be hidden in one and shown in another. The
        // options below are the same objects everywhere, so GetValue(Frames) works whichever
        // command was parsed.
        var package = new Argument<string?>("PACKAGE")
        {
            Arity = ArgumentArity.ZeroOrOne,
            Description = "the wallpaper package folder to play (default wallpapers/default), or a playlist file (JSON) in its place",
            Hidden = hidePackage,
        };
        _packages.Add(package);
        command.Add(package);
        foreach (var option in _options) command.Add(option);
    }

    /// <summary>The package folder given, as it was written; null when none.</summary>
    public string? PackageWord(ParseResult result) =>
        _packages.Select(p => result.GetResult(p)).FirstOrDefault(r => r is not null) is { Tokens: [var token] } ? token.Value : null;

    /// <summary>
    /// The options of a parse of a command that holds these symbols; on a mistake null and the
    /// reason in one line. <paramref name="args"/> are the words that were parsed.
    /// </summary>
    public PlayerOptions? Bind(ParseResult result, IReadOnlyList<string> args, bool help, out string? error)
    {
        // The order matters. The raw words come first because the parse no longer shows an empty
        // inline value; UnknownOption comes last because it looks for a dashed word that the
        // parser accepted without complaint as the package.
        error = InlineMistake(args) ?? ParseMistake(result) ?? UnknownOption(result);
        if (error is not null) return null;
        try
        {
            return Values(result, args, help, out error);
        }
        catch (InvalidOperationException e)
        {
            // A value the parser could not read, when help has cleared its list of mistakes.
            error = e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>
    /// Called by Bind once the words and the parse have shown no mistake. It copies the values into
    /// PlayerOptions, then tests combinations that no single option can judge, and returns at the
    /// first that is not allowed.
    /// </summary>
    private PlayerOptions? Values(ParseResult result, IReadOnlyList<string> args, bool help, out string? error)
    {
        error = null;

        var folder = PackageWord(result);
        var desktop = result.GetResult(Desktop) is not null;
        // Null here together with desktop being true means that --desktop was given without a
        // monitor.
        var monitor = desktop ? result.GetValue(Desktop) : null;
        // The word after --desktop is the monitor unless it names a folder or a playlist: then it is
        // what plays.
        if (monitor is not null && (Directory.Exists(monitor) || Playlists.PlaylistFile.IsPlaylistPath(monitor)))
        {
            // With `walls/a --desktop walls/b`, where walls/b is a folder, both words name
            // something to play, and neither is preferred over the other.
            if (folder is not null) return Fail($"only one package folder can be given ('{monitor}' and '{folder}')", out error);
            (folder, monitor) = (monitor, null);
        }
        var options = new PlayerOptions
        {
            PackageFolder = folder,
            Frames = result.GetValue(Frames),
            ScreenshotFile = result.GetValue(Screenshot),
            RecordAudioFile = result.GetValue(RecordAudio),
            Mute = result.GetValue(Mute),
            ShowStatistics = result.GetValue(Stats),
            FullRedraw = result.GetValue(FullRedraw),
            ShowGuides = result.GetValue(Guides),
            Watch = result.GetValue(Watch),
            ShowHelp = help,
            Listen = result.GetValue(Listen),
            ListenSocket = result.GetValue(ListenSocket),
            SendLine = result.GetValue(Send),
            StartPage = result.GetValue(Page),
            Seed = result.GetValue(Seed),
            FixedStep = result.GetValue(FixedStep),
            Desktop = desktop,
            DesktopMonitor = monitor,
            ColorsFile = result.GetValue(ColorsFile),
            MonitorsConfigFile = result.GetValue(MonitorsConfig),
            MemoryLogFile = result.GetValue(MemoryLog),
            RecordSessionFile = result.GetValue(RecordSession),
            ReplayFile = result.GetValue(Replay),
        };
        // Set only when given, so that the default in PlayerOptions stays in force otherwise; the
        // same holds for the size below.
        if (result.GetValue(MemoryInterval) is { } seconds) options = options with { MemoryInterval = TimeSpan.FromSeconds(seconds) };
        // The pattern with two parts does not match null, so this block is skipped when --size was
        // not given.
        if (result.GetValue(Size) is var (width, height))
        {
            if (options.Desktop) return Fail("--desktop takes the size of its monitor; leave out --size", out error);
            options = options with { Width = width, Height = height };
        }
        // Compares by value with untouched options: once the line and the package are cleared,
        // anything still different was set by another option. `--send x --mute` leaves Mute true
        // and is refused. An option later added to PlayerOptions is covered without a change here,
        // as long as Values copies it before this line.
        if (options.SendLine is not null && options with { SendLine = null, PackageFolder = null } != new PlayerOptions())
            return Fail("--send opens no window; it takes only the package folder", out error);
        if (SessionMistake(options) is { } sessionMistake) return Fail(sessionMistake, out error);
        if (options.Watch && folder is not null && Playlists.PlaylistFile.IsPlaylistPath(folder)) return Fail("--watch plays one package folder, not a playlist", out error);
        if (options.MonitorsConfigFile is not null && !options.EveryMonitor) return Fail($"--monitors-config goes with --desktop {PlayerOptions.EveryMonitorWord}", out error);
        // From here on the checks concern only runs with one player per monitor, and only those
        // get PassedOn filled.
        if (!options.EveryMonitor) return options;
        if (OneFileOption(options) is { } single)
            return Fail($"{single} with --desktop {PlayerOptions.EveryMonitorWord} would have every monitor's player use the same {(single == "--listen" ? "standard input" : "file")}; run one player per monitor with --desktop MONITOR for it", out error);
        // Taken from the raw words, so each player parses what the user typed. `play walls
        // --desktop all --seed 7 --mute` gives `--seed`, `7`, `--mute`.
        return options with { PassedOn = PassedOn(result, args) };
    }

    // A session is one package's, in one window, and a replay's input is the recording's alone.
    private static string? SessionMistake(PlayerOptions options) =>
        options.RecordSessionFile is not null && options.ReplayFile is not null ? "--record-session and --replay go one at a time"
        : (options.RecordSessionFile ?? options.ReplayFile) is null ? null
        : options.PackageFolder is { } folder && Playlists.PlaylistFile.IsPlaylistPath(folder) ? "a session is recorded and replayed of one package, not of a playlist"
        : options.Desktop ? "a session is recorded and replayed in a window, not with --desktop"
        : options.ReplayFile is not null && (options.Listen || options.ListenSocket) ? "--replay takes its messages from the recording; leave out --listen and --listen-socket"
        : null;

    // The options whose one file or input cannot be shared by several players.
    private static string? OneFileOption(PlayerOptions options) =>
        options.Listen ? "--listen"
        : options.ScreenshotFile is not null ? "--screenshot"
        : options.RecordAudioFile is not null ? "--record-audio"
        : options.MemoryLogFile is not null ? "--memory-log"
        : null;

    // The words as given, less the command's name, the package folder, --desktop and
    // --monitors-config with their values: each monitor's player gets these and its own two.
    // A separate word after an option is its value when the parser took one for it.
    private List<string> PassedOn(ParseResult result, IReadOnlyList<string> args)
    {
        var passedOn = new List<string>();
        // Only a first word "play" is the command's name; the loop then stops at "--", after which
        // words are no longer options.
        int start = args is ["play", ..] ? 1 : 0;
        for (int i = start; i < args.Count && args[i] != "--"; i++)
        {
            var arg = args[i];
            // A word without a dash that arrives here is the package folder, as the values of
            // options are taken along with their option below.
            if (!IsOptionLike(arg)) continue;
            // `--seed=7` gives the name `--seed`, but the word is passed on whole, with its value
            // still attached.
            int split = arg.IndexOfAny(['=', ':']);
            var name = split > 0 ? arg[..split] : arg;
            var option = _options.FirstOrDefault(o => o.Name == name);
            // True only if the value is not inline, the option can take one, the parser found one,
            // and the next word has no dash. For `--seed -5` it is false, yet nothing is lost:
            // `-5` is dashed, matches no option and is added by its own turn of the loop.
            bool separateValue = split < 0 && option is not null && option.Arity.MaximumNumberOfValues > 0
                && result.GetResult(option) is { Tokens.Count: > 0 }
                && i + 1 < args.Count && !IsOptionLike(args[i + 1]);
            // A dashed word that is not in _options leaves option null, which equals neither of
            // the two, so it is passed on unchanged.
            if (option != Desktop && option != MonitorsConfig)
            {
                passedOn.Add(arg);
                if (separateValue) passedOn.Add(args[i + 1]);
            }
            if (separateValue) i++;
        }
        return passedOn;
    }

    // "--stats=1" or "--screenshot=": what the parser would split or drop, said as the player says it.
    public string? InlineMistake(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            // What follows "--" is meant literally, so a folder named `--stats=1` could still be
            // given there.
            if (arg == "--") break;
            // The first of the two signs splits the word, so `--screenshot=a:b.png` has the name
            // `--screenshot` and the value `a:b.png`.
            int split = arg.IndexOfAny(['=', ':']);
            if (!arg.StartsWith('-') || split < 0) continue;
            var (name, value) = (arg[..split], arg[(split + 1)..]);
            if (_flags.Contains(name)) return $"option {name} takes no value";
            // Only empty values are judged here. `--frames=` is reported as expecting a whole
            // number, while `--frames=x` is left to the option's own parser, which uses the same
            // reader.
            if (value.Length == 0 && _valueChecks.TryGetValue(name, out var check) && check(value) is { } problem) return problem;
        }
        return null;
    }

    /// <summary>
    /// Puts the parser's first complaint into the player's words. Leftover words are looked at
    /// before the error list, since the parser words its own error for them and that would be shown
    /// instead.
    /// </summary>
    private string? ParseMistake(ParseResult result)
    {
        foreach (var token in result.UnmatchedTokens)
        {
            if (IsOptionLike(token)) return $"unknown option '{token}'";
            // For `walls/a walls/b` the first word fills the package argument and the second is
            // left over, so both can be named. With no package taken, the word fits nowhere.
            if (PackageWord(result) is { } first) return $"only one package folder can be given ('{first}' and '{token}')";
            return $"'{token}' is not a command or a package folder";
        }
        foreach (var e in result.Errors)
        {
            // The test on the minimum leaves out --desktop and the flags, which may stand without
            // a value. IdentifierToken is the option as it was typed.
            if (e.SymbolResult is OptionResult { Tokens.Count: 0 } missing && missing.Option.Arity.MinimumNumberOfValues > 0)
                return $"option {missing.IdentifierToken?.Value ?? missing.Option.Name} needs a value";
            // The messages that Valued adds arrive here too and are already complete; only line
            // breaks have to go, to keep the answer to one line.
            return e.Message.ReplaceLineEndings(" ");
        }
        return null;
    }

    // A dashed word before "--" that the parser took for the package folder is an option it does not know.
    private string? UnknownOption(ParseResult result)
    {
        // Repeats the search of PackageWord because the token itself is needed, not just its text,
        // to find its place among the parsed words.
        if (_packages.Select(p => result.GetResult(p)).FirstOrDefault(r => r is not null) is not { Tokens: [var token] }) return null;
        if (!IsOptionLike(token.Value)) return null;
        // Walks the words in order to see which comes first. In `-- -walls` the "--" is met before
        // the package, so the dash is deliberate and the folder stands; a plain `-walls` is
        // reached first and is reported. Comparing references keeps another word with the same
        // text from ending the walk early.
        foreach (var t in result.Tokens)
        {
            if (t.Type == TokenType.DoubleDash) return null;
            if (ReferenceEquals(t, token)) break;
        }
        return $"unknown option '{token.Value}'";
    }

    /// <summary>
    /// A lone "-" counts as an ordinary word, but "--" and negative numbers such as "-5" count as
    /// options, which callers have to allow for.
    /// </summary>
    private static bool IsOptionLike(string word) => word.StartsWith('-') && word != "-";

    /// <summary>
    /// Makes an option whose one reader serves twice: in the parser for values that are present,
    /// and through _valueChecks for empty inline ones. Both therefore give the same message.
    /// </summary>
    private Option<T> Valued<T>(string name, string helpName, string description, Reader<T> read, string expects)
    {
        string? Check(string text) => read(text, out _) ? null : $"{name} expects {expects}, got '{text}'";
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                // Without a token there is nothing to read; the missing value is reported by
                // ParseMistake, not here.
                if (r.Tokens.Count == 0) return default;
                var text = r.Tokens[0].Value;
                if (read(text, out var value)) return value;
                // Check cannot return null at this point, because the same reader has just refused
                // the same text. A reader must therefore depend on its text alone.
                r.AddError(Check(text)!);
                return default;
            },
        };
        _valueChecks[name] = Check;
        Add(option);
        return option;
    }

    private Option<string?> FileName(string name, string description) => Valued<string?>(name, "FILE", description, NotBlank, "a file name");

    /// <summary>
    /// Arity zero keeps the flag from taking the next word: in `--mute walls` the folder remains
    /// the package. Its entry in _flags is what makes `--mute=1` a mistake.
    /// </summary>
    private Option<bool> Flag(string name, string description)
    {
        var option = new Option<bool>(name) { Arity = ArgumentArity.Zero, Description = description };
        _flags.Add(name);
        Add(option);
        return option;
    }

    private void Add(Option option) => _options.Add(option);

    private static bool NotBlank(string text, out string? value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    }

    /// <summary>
    /// On failure the value is 0 and not null, so callers must go by the result. A number too large
    /// for an int, such as 3000000000, fails and does not wrap around.
    /// </summary>
    private static bool ReadInt(string text, NumberStyles styles, out int? value)
    {
        var ok = int.TryParse(text, styles, CultureInfo.InvariantCulture, out var n);
        value = n;
        return ok;
    }

    /// <summary>
    /// Only digits and a point are allowed, whatever the system's language: "0.02" is read, while
    /// "0,02", "-1" and "2e-2" are refused. Zero fails the lower bound, so a frame cannot stand
    /// still.
    /// </summary>
    private static bool ReadFixedStep(string text, out float? value)
    {
        var ok = float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var step);
        value = step;
        return ok && step > 0f && step <= Corvane.Engine.Timing.Clock.MaxFrameTime;
    }

    /// <summary>
    /// Both limits are themselves allowed. "NaN" may get through the parse, but it fails these
    /// comparisons and is refused like any value out of range.
    /// </summary>
    private static bool ReadMemoryInterval(string text, out double? value)
    {
        var ok = double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds);
        value = seconds;
        return ok && seconds >= PlayerOptions.MinMemoryInterval && seconds <= PlayerOptions.MaxMemoryInterval;
    }

    /// <summary>
    /// Lets a check set the error and leave Values in a single return statement; the null it
    /// returns is what tells the caller of Bind to read error.
    /// </summary>
    private static PlayerOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
