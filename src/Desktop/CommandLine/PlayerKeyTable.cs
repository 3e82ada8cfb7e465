// The keys of the player's window and what each does, in one place: --help prints this table and
// the README's table of keys is checked against it, so neither falls behind the other.
namespace Vesk.Desktop.CommandLine;

internal static class PlayerKeyTable
{
    public static IReadOnlyList<(string Keys, string Action)> Rows { get; } =
    [
        ("Escape", "close the player (or the settings window while it is open); a desktop background (--desktop) is not closed by a key"),
        ("S", "open or close the settings window (a double tap opens it too while the scene allows it)"),
        ("F1", "show or hide the log over the scene (errors red, warnings amber)"),
        ("F3", "show or hide the frame statistics line"),
        ("Left, Right, mouse wheel", "glide to the previous or next launcher page (the wallpaper offset x is page / (pages - 1))"),
        ("left mouse button", "a finger on the wallpaper: touch messages to the package's events object and the engine's touch 0"),
        ("right mouse button", "a click pins a second finger (the engine's finger 1, stationary) where it is clicked, marked by a small square; the next right click (or a window resize) lifts it. It is engine touch input only: no touch messages"),
        ("T", "simulated tilt on or off: the accelerometer and gyroscope follow the pointer (a gyroscope is reported while on)"),
        ("R", "turn the window between portrait and landscape"),
        ("G", "show or hide the scene's guides (paths and other lines its components draw) over the scene"),
        ("P", "pause or resume the wallpaper: while paused nothing is stepped and the picture stands still (the run-state says \"user\")"),
    ];

    /// <summary>The table as --help shows it: the keys in a column, each action beside them.</summary>
    public static string Text()
    {
        int width = Rows.Max(r => r.Keys.Length) + 2;
        return string.Join(Environment.NewLine, Rows.Select(r => "  " + r.Keys.PadRight(width) + r.Action));
    }
}
