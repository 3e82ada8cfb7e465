// --desktop all from the command line to the running supervisor: the X11 checks of the desktop
// mode, the monitors file read and checked (a mistake is one line and exit code 2), the package of
// each monitor (the file's entry for its name, else its "*", else the command line's package),
// and the end signals passed to the supervisor.
// Reads: the command line's options, the monitors file.
using Corvane.Common;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal static class EveryMonitorMode
{
    /// <summary>Runs the supervisor until it ends; the process exit code.</summary>
    public static int Run(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        if (DesktopMode.WaylandReason() is { } wayland)
        {
            errors.WriteLine($"vesk: {wayland}");
            return ExitCodes.Usage;
        }
        MonitorsConfig? config = null;
        if (options.MonitorsConfigFile is { } file && (config = MonitorsConfig.Load(file, out var configError)) is null)
        {
            errors.WriteLine($"vesk: --monitors-config: {configError}");
            return ExitCodes.Usage;
        }
        if (X11Monitors.List(out var reason) is null)
        {
            errors.WriteLine($"vesk: --desktop cannot ask X11 for the monitors: {reason}");
            return ExitCodes.NoDisplay;
        }
        var commandLine = options.PackageFolder is { } folder ? Path.GetFullPath(folder) : null;
        var log = new Log();
        log.AddSink(new PlayerConsoleLog(errors));
        using var events = X11MonitorEvents.Open();
        using var supervisor = new MonitorSupervisor(events, new MonitorPlayerLauncher(options.PassedOn, output, errors), name => config?.PackageFor(name) ?? commandLine, log);
        var signals = EndSignals.Listen(context =>
        {
            context.Cancel = true;
            supervisor.RequestEnd(context.Signal == System.Runtime.InteropServices.PosixSignal.SIGINT ? MonitorSupervisor.SignalInterrupt : MonitorSupervisor.SignalTerminate);
        });
        try
        {
            if (config is not null) log.Info($"Monitors: packages from {LogText.Quote(Path.GetFullPath(options.MonitorsConfigFile!))}.");
            return supervisor.Run();
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
    }
}
