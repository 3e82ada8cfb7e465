// The control channel's own lines, which are never scene messages (they have no ';'): asked by
// `vesk ctl` and scripts, answered or carried out by the player. A line that is none of these and
// no message is refused as it always was.
namespace Vesk.Desktop.Control;

public static class ControlLines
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

    public const string Unmute = "vesk.unmute";
}
