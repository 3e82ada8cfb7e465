// The player's command line: an optional package folder and a few options. Parsing never throws;
// a mistake comes back as one line of text so the caller can print it and exit with code 2.
using System.Globalization;

namespace Vesk.Desktop.CommandLine;

public sealed record PlayerOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MaxSide = 16384;

    /// <summary>The package folder (or playlist file) given on the command line; null for the default package.</summary>
    public string? PackageFolder { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Frames to run before exiting with code 0; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame drawn.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where to write what the player mixes, as a 16-bit PCM WAV file.</summary>
    public string? RecordAudioFile { get; init; }

    /// <summary>Show the frame statistics line from the start (F3 toggles it).</summary>
    public bool ShowStatistics { get; init; }

    /// <summary>Show the scene's guides from the start (G toggles them).</summary>
    public bool ShowGuides { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Start with the sound silenced (vesk.mute and vesk.unmute change it while running).</summary>
    public bool Mute { get; init; }

    /// <summary>Read message lines for the scene from standard input.</summary>
    public bool Listen { get; init; }

    /// <summary>Read message lines from a user-only socket in the runtime folder.</summary>
    public bool ListenSocket { get; init; }

    /// <summary>A line to send to the control socket of a running player of the package, instead of playing.</summary>
    public string? SendLine { get; init; }

    /// <summary>The launcher page to start on (0 is the leftmost); null for the middle page.</summary>
    public int? StartPage { get; init; }

    /// <summary>The seed of the world's random generator; null for the package's or the system's.</summary>
    public int? Seed { get; init; }

    /// <summary>Seconds of scene time every frame advances, whatever the frame took; null to measure.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Be the desktop background of a monitor (X11 only).</summary>
    public bool Desktop { get; init; }

    /// <summary>The monitor's name or index for <see cref="Desktop"/>; null for the primary one.</summary>
    public string? DesktopMonitor { get; init; }

    /// <summary>Repaint and show the whole window in every drawn frame, not only what changed.</summary>
    public bool FullRedraw { get; init; }
    /// <summary>Where to keep the wallpaper's colours as JSON; null for nowhere.</summary>
    public string? ColorsFile { get; init; }

    /// <summary>What <c>--desktop</c> takes for one player per monitor.</summary>
    public const string EveryMonitorWord = "all";

    /// <summary>--desktop all: one player per monitor, started and kept by this one.</summary>
    public bool EveryMonitor => Desktop && DesktopMonitor == EveryMonitorWord;

    /// <summary>The file that gives each monitor its package (with --desktop all); null for none.</summary>
    public string? MonitorsConfigFile { get; init; }

    /// <summary>
    /// The arguments as given, less the package folder, --desktop and --monitors-config: what each
    /// monitor's player gets besides its own monitor and package.
    /// </summary>
    public IReadOnlyList<string> PassedOn { get; init; } = [];

    private bool SizeGiven { get; init; }
    /// <summary>Where to write a line of memory figures every <see cref="MemoryInterval"/>; null for no log.</summary>
    public string? MemoryLogFile { get; init; }

    public const double MinMemoryInterval = 0.1;
    public const double MaxMemoryInterval = 3600;

    /// <summary>Time between two lines of the memory log.</summary>
    public TimeSpan MemoryInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>What --help prints: the options and the keys of the window.</summary>
    public static string Usage => OptionsText + Environment.NewLine + Environment.NewLine + "Keys in the window:" + Environment.NewLine + PlayerKeyTable.Text();

    private const string OptionsText =
        """
        Usage: vesk [PACKAGE_FOLDER | PLAYLIST.json] [options]

        Plays a wallpaper package in a window. Without a folder it plays wallpapers/default.
        A playlist file (JSON, see the README) plays its packages in turn or by time of day.

        Options:
          --size WxH           window size in pixels (default 540x960, portrait)
          --frames N           run N frames, then exit
          --screenshot FILE    write a PNG of the last frame drawn
          --record-audio FILE  write the sound the player plays to a WAV file
          --mute               start with the sound silenced
          --stats              show frame rate, sprites, meshes and draw calls (F3 toggles)
          --guides             show the scene's guides, such as paths (G toggles)
          --full-redraw        repaint the whole window in every frame, not only what
                               changed (the same picture, at a higher cost)
          --page K             start on launcher page K (0 is the leftmost; default the middle one)
          --seed N             start the random generator from N (repeatable runs)
          --fixed-step S       advance every frame by exactly S seconds of scene time
          --desktop [MONITOR]  be the desktop background of a monitor (X11): below every
                               window, on every workspace; MONITOR is a name or an index
                               (default the primary monitor), or "all" for one player per
                               monitor, kept running and following the monitors' changes
          --monitors-config FILE  with --desktop all: the package of each monitor, as JSON
                               {"monitors": {"DP-1": "wallpapers/snowfall", "*": "..."}}
          --listen             read message lines for the scene from standard input
          --listen-socket      read them from $XDG_RUNTIME_DIR/vesk/<package>.sock too
                               (<package> is the package's name, spaces and other signs as "_")
                               "vesk.state?" on either is answered with one line of JSON:
                               the run-state, its reasons, frame rate and frame times;
                               vesk.pause, vesk.resume, vesk.next, vesk.previous (of a
                               playlist), vesk.mute and vesk.unmute are carried out
          --send LINE          open no window: send LINE to the socket of a player of the
                               package that runs with --listen-socket, and print its answer
                               to "vesk.state?" (exit 0 sent, 1 no player or no answer)
          --colors-file FILE   keep the wallpaper's colours in FILE as JSON (primary,
                               secondary, tertiary, darkText), updated when they change
          --memory-log FILE    write memory figures to FILE while running (for long runs)
          --memory-interval S  seconds between two lines of the memory log (default 10)
          --help               show this text

        Message lines look like this (a real key of the default package):
          vesk.settings;onSettingChange;PARAMETERS;key&Camera.ScrollingSensitivity&value&80&
        """;

    /// <summary>Reads the arguments; on a mistake returns null and the reason in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new PlayerOptions();
        var passedOn = new List<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            int first = i;
            if (arg == "--")
            {
                // Everything after "--" is a folder, even if it starts with a dash.
                for (i++; i < args.Count; i++)
                    if (!TrySetFolder(ref options, args[i], out error)) return null;
                break;
            }
            if (!arg.StartsWith('-') || arg == "-")
            {
                if (!TrySetFolder(ref options, arg, out error)) return null;
                continue;
            }

            var (name, inlineValue) = SplitInlineValue(arg);
            if (name is not ("--desktop" or "--monitors-config")) passedOn.Add(arg);
            switch (name)
            {
                case "--help" or "-h":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = options with { ShowHelp = true };
                    break;
                case "--mute":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = options with { Mute = true };
                    break;
                case "--stats":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = options with { ShowStatistics = true };
                    break;
                case "--guides":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = options with { ShowGuides = true };
                    break;
                case "--full-redraw":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = options with { FullRedraw = true };
                    break;
                case "--listen" or "--listen-socket":
                    if (inlineValue is not null) return Fail($"option {name} takes no value", out error);
                    options = name == "--listen" ? options with { Listen = true } : options with { ListenSocket = true };
                    break;
                case "--size":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!TryParseSize(text, out var w, out var h))
                        return Fail($"--size expects WIDTHxHEIGHT with sides from 1 to {MaxSide}, got '{text}'", out error);
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--frames":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames expects a whole number of at least 1, got '{text}'", out error);
                    options = options with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--screenshot expects a file name", out error);
                    options = options with { ScreenshotFile = text };
                    break;
                }
                case "--record-audio":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--record-audio expects a file name", out error);
                    options = options with { RecordAudioFile = text };
                    break;
                }
                case "--page":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var page))
                        return Fail($"--page expects a page number from 0, got '{text}'", out error);
                    options = options with { StartPage = page };
                    break;
                }
                case "--seed":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed expects a whole number from {int.MinValue} to {int.MaxValue}, got '{text}'", out error);
                    options = options with { Seed = seed };
                    break;
                }
                case "--fixed-step":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var step)
                        || !(step > 0f) || step > Corvane.Engine.Timing.Clock.MaxFrameTime)
                        return Fail($"--fixed-step expects seconds above 0 and at most {Corvane.Engine.Timing.Clock.MaxFrameTime:0.###}, got '{text}'", out error);
                    options = options with { FixedStep = step };
                    break;
                }
                case "--send":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--send expects a message line or vesk.state?", out error);
                    options = options with { SendLine = text };
                    break;
                }
                case "--colors-file":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--colors-file expects a file name", out error);
                    options = options with { ColorsFile = text };
                    break;
                }
                case "--memory-log":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--memory-log expects a file name", out error);
                    options = options with { MemoryLogFile = text };
                    break;
                }
                case "--memory-interval":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                        || !(seconds >= MinMemoryInterval) || seconds > MaxMemoryInterval)
                        return Fail($"--memory-interval expects seconds from {MinMemoryInterval} to {MaxMemoryInterval}, got '{text}'", out error);
                    options = options with { MemoryInterval = TimeSpan.FromSeconds(seconds) };
                    break;
                }
                case "--monitors-config":
                {
                    if (!TryTakeValue(args, ref i, name, inlineValue, out var text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text)) return Fail("--monitors-config expects a file name", out error);
                    options = options with { MonitorsConfigFile = text };
                    break;
                }
                case "--desktop":
                {
                    var monitor = inlineValue;
                    // A following word is the monitor unless it is an option, a package folder or a playlist.
                    if (monitor is null && i + 1 < args.Count && !args[i + 1].StartsWith('-') && !Directory.Exists(args[i + 1])
                        && !Playlists.PlaylistFile.IsPlaylistPath(args[i + 1]))
                        monitor = args[++i];
                    if (monitor is not null && string.IsNullOrWhiteSpace(monitor)) return Fail("--desktop expects a monitor name or index, got an empty one", out error);
                    options = options with { Desktop = true, DesktopMonitor = monitor };
                    break;
                }
                default:
                    return Fail($"unknown option '{name}'", out error);
            }
            // An option's separate value goes with it.
            if (name is not ("--desktop" or "--monitors-config") && i > first) passedOn.Add(args[i]);
        }
        if (options.Desktop && options.SizeGiven) return Fail("--desktop takes the size of its monitor; leave out --size", out error);
        if (options.SendLine is not null && options with { SendLine = null, PackageFolder = null } != new PlayerOptions())
            return Fail("--send opens no window; it takes only the package folder", out error);
        if (options.MonitorsConfigFile is not null && !options.EveryMonitor) return Fail("--monitors-config goes with --desktop all", out error);
        if (options.EveryMonitor && OneFileOption(options) is { } single)
            return Fail($"{single} with --desktop all would have every monitor's player use the same {(single == "--listen" ? "standard input" : "file")}; run one player per monitor with --desktop MONITOR for it", out error);
        return options with { PassedOn = passedOn };
    }

    // The options whose one file or input cannot be shared by several players.
    private static string? OneFileOption(PlayerOptions options) =>
        options.Listen ? "--listen"
        : options.ScreenshotFile is not null ? "--screenshot"
        : options.RecordAudioFile is not null ? "--record-audio"
        : options.MemoryLogFile is not null ? "--memory-log"
        : null;

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxSide
            && height is >= 1 and <= MaxSide;
    }

    private static (string Name, string? Value) SplitInlineValue(string arg)
    {
        int eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }

    private static bool TryTakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string? error)
    {
        error = null;
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }
        if (i + 1 >= args.Count)
        {
            value = "";
            error = $"option {name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TrySetFolder(ref PlayerOptions options, string folder, out string? error)
    {
        error = null;
        if (options.PackageFolder is not null)
        {
            error = $"only one package folder can be given ('{options.PackageFolder}' and '{folder}')";
            return false;
        }
        options = options with { PackageFolder = folder };
        return true;
    }

    private static PlayerOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
