// How the supervisor of --desktop all starts, signals, kills and watches the player of a
// monitor; interfaces so its decisions can be checked without processes.
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal interface IMonitorProcess : IDisposable
{
    int Id { get; }
    bool HasExited { get; }

    /// <summary>The exit code once ended: 128 + the signal's number when a signal ended it.</summary>
    int ExitCode { get; }

    /// <summary>Sends the signal (by its number, 15 for SIGTERM); nothing when the process has ended.</summary>
    void Signal(int signal);

    /// <summary>Ends it at once (SIGKILL).</summary>
    void Kill();
}

internal interface IMonitorPlayerLauncher
{
    /// <summary>Starts the player of one monitor with its package (null: the default one); throws when it cannot be started.</summary>
    IMonitorProcess Start(MonitorArea monitor, string? package);
}
