// Where the supervisor of --desktop all learns the monitors and of their changes; an interface so
// its decisions can be checked without an X server.
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal interface IMonitorSource
{
    /// <summary>How changes are learnt, for the log.</summary>
    string Description { get; }

    /// <summary>The display has gone: no list can be had any more.</summary>
    bool Lost { get; }

    /// <summary>Waits up to the timeout; true when the monitors may have changed.</summary>
    bool Wait(TimeSpan timeout);

    /// <summary>The monitors now; null and why when they cannot be listed.</summary>
    List<MonitorArea>? List(out string? reason);
}
