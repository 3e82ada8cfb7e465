// The options the player runs from: an optional package folder and a few options, read from the
// command line by the `vesk` command's parser (PlaySymbols). Parsing never throws; a mistake comes
// back as one line of text so the caller can print it and exit with code 2.
using System.Globalization;

namespace Vesk.Desktop.CommandLine;

internal sealed record PlayerOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MaxSide = 16384;

    /// <summary>The package folder given on the command line; null for the default package.</summary>
    public string? PackageFolder { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Frames to run before exiting with code 0; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame drawn.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where to write what the player mixes, as a 16-bit PCM WAV file.</summary>
    public string? RecordAudioFile { get; init; }

    /// <summary>Start with the sound silenced (vesk.mute and vesk.unmute change it while running).</summary>
    public bool Mute { get; init; }

    /// <summary>Repaint and show the whole window in every drawn frame, not only what changed.</summary>
    public bool FullRedraw { get; init; }

    /// <summary>Show the frame statistics line from the start (F3 toggles it).</summary>
    public bool ShowStatistics { get; init; }

    /// <summary>Show the scene's guides from the start (G toggles them).</summary>
    public bool ShowGuides { get; init; }

    /// <summary>Load the package again when its files change on disk.</summary>
    public bool Watch { get; init; }

    public bool ShowHelp { get; init; }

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

    /// <summary>Where to keep the wallpaper's colours as JSON; null for nowhere.</summary>
    public string? ColorsFile { get; init; }

    /// <summary>What <c>--desktop</c> takes for one player per monitor.</summary>
    public const string EveryMonitorWord = "all";

    /// <summary>--desktop all: one player per monitor, started and kept by this one.</summary>
    public bool EveryMonitor => Desktop && DesktopMonitor == EveryMonitorWord;

    /// <summary>The file that gives each monitor its package (with --desktop all); null for none.</summary>
    public string? MonitorsConfigFile { get; init; }

    /// <summary>
    /// With --desktop all, the arguments as given, less the package folder, --desktop and
    /// --monitors-config: what each monitor's player gets besides its own monitor and package.
    /// Empty otherwise.
    /// </summary>
    public IReadOnlyList<string> PassedOn { get; init; } = [];

    /// <summary>Where to write a line of memory figures every <see cref="MemoryInterval"/>; null for no log.</summary>
    public string? MemoryLogFile { get; init; }

    /// <summary>Where to record everything that reaches the scene (--record-session); null for nowhere.</summary>
    public string? RecordSessionFile { get; init; }

    /// <summary>A recorded session to play back in place of the real input (--replay); null for none.</summary>
    public string? ReplayFile { get; init; }

    public const double MinMemoryInterval = 0.1;
    public const double MaxMemoryInterval = 3600;

    /// <summary>Time between two lines of the memory log.</summary>
    public TimeSpan MemoryInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>What --help prints for the player: its usage and options, and the keys of the window.</summary>
    public static string Usage => VeskCommandLine.PlayUsage();

    /// <summary>Reads the player's arguments (`vesk [play] ...`); on a mistake returns null and the reason in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error) => new VeskCommandLine().ParsePlay(args, out error);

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
}
