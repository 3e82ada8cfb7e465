// Why the player is not simply running: each reason is one flag, and several can hold at once
// (covered and paused by the user, say). Their names are what the log and the state query show.
namespace Vesk.Desktop.RunState;

[Flags]
public enum RunReasons
{
    None = 0,

    /// <summary>The window is hidden, unmapped or minimised.</summary>
    Hidden = 1,

    /// <summary>Other windows cover every pixel of it.</summary>
    Covered = 2,

    /// <summary>The user paused it (P).</summary>
    User = 4,

    /// <summary>The machine runs on battery power.</summary>
    Battery = 8,

    /// <summary>The session is locked or its screen saver is on.</summary>
    Locked = 16,

    /// <summary>The machine is going to sleep.</summary>
    Sleeping = 32,
}

internal static class RunReasonNames
{
    private static readonly (RunReasons Reason, string Name)[] Names =
    [
        (RunReasons.Hidden, "hidden"),
        (RunReasons.Covered, "covered"),
        (RunReasons.User, "user"),
        (RunReasons.Battery, "battery"),
        (RunReasons.Locked, "locked"),
        (RunReasons.Sleeping, "sleeping"),
    ];

    /// <summary>The names of the reasons set, in a fixed order.</summary>
    public static IEnumerable<string> Of(RunReasons reasons)
    {
        foreach (var (reason, name) in Names)
            if ((reasons & reason) != 0) yield return name;
    }
}
