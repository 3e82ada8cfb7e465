// One monitor as the supervisor of --desktop all keeps it: its place, what plays there, its
// player's process while one runs, when the next one is due, and how the last one ended.
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal sealed class MonitorSlot
{
    public enum Ending
    {
        /// <summary>A player runs or is due.</summary>
        None,

        /// <summary>Its player ended by itself (code 0): it is not started again.</summary>
        Ended,

        /// <summary>Its player refused its command line (code 2): it waits for the monitors to change.</summary>
        Refused,
    }

    public MonitorSlot(MonitorArea area, string? package)
    {
        Area = area;
        Package = package;
    }

    public MonitorArea Area { get; private set; }

    /// <summary>The package or playlist path; null for the default package.</summary>
    public string? Package { get; }

    public IMonitorProcess? Process { get; set; }
    public DateTimeOffset StartedAt { get; set; }

    /// <summary>When a player is to be started; null when none is due.</summary>
    public DateTimeOffset? StartAt { get; set; }

    public Ending End { get; set; }

    /// <summary>How many players have been started for it.</summary>
    public int Starts { get; set; }

    public RestartBackoff Backoff { get; private set; } = new();

    /// <summary>The monitor is elsewhere now: a new player is due at once, with no crash held against it.</summary>
    public void MovedTo(MonitorArea area, DateTimeOffset now)
    {
        Area = area;
        End = Ending.None;
        StartAt = now;
        Backoff = new RestartBackoff();
    }
}
