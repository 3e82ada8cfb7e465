// The control channel's own lines, which are never scene messages (they have no ';'): asked by
// `vesk ctl` and scripts, answered (the state query) or carried out (the commands) by the player.
// A line that is none of these and no message is refused as it always was.
namespace Vesk.Desktop.Control;

internal static class ControlLines
{
    /// <summary>Asks for the run-state as one line of JSON.</summary>
    public const string State = "vesk.state?";

    /// <summary>Pauses the player as the P key does.</summary>
    public const string Pause = "vesk.pause";

    /// <summary>Ends a pause made by Pause or the P key.</summary>
    public const string Resume = "vesk.resume";

    /// <summary>The next item of the playlist.</summary>
    public const string Next = "vesk.next";

    /// <summary>The item of the playlist before this one.</summary>
    public const string Previous = "vesk.previous";

    /// <summary>Silences the player's sound until Unmute.</summary>
    public const string Mute = "vesk.mute";

    /// <summary>Ends a silence made by Mute or --mute.</summary>
    public const string Unmute = "vesk.unmute";

    private static readonly string[] Commands = [Pause, Resume, Next, Previous, Mute, Unmute];

    /// <summary>Whether the line (spaces around it aside) is one of the commands the player carries out.</summary>
    public static bool IsCommand(string line) => Array.IndexOf(Commands, line.Trim()) >= 0;

    /// <summary>
    /// Whether the command takes its turn after the messages written before it (next and previous,
    /// which change the package that gets the lines after them) instead of being carried out at once.
    /// </summary>
    public static bool WaitsForMessages(string command) => command.Trim() is Next or Previous;
}
