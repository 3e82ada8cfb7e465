// The desktop background mode (--desktop [MONITOR]) before the window opens: it needs an X11
// display (under Wayland a client cannot place itself below other windows), the X libraries, and
// a monitor to cover. Each failure is one readable line with the exit code it calls for.
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting;

internal static class DesktopMode
{
    /// <summary>Why the desktop mode cannot run in this session's windowing system; null on X11.</summary>
    public static string? WaylandReason()
    {
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool driverIsWayland = !string.IsNullOrEmpty(driver) && driver.Split(',')[0].Trim().Equals("wayland", StringComparison.OrdinalIgnoreCase);
        if (driverIsWayland || (wayland && !x11))
            return "--desktop needs an X11 display; under Wayland the desktop background cannot be taken by a window";
        return null;
    }

    /// <summary>
    /// The monitor to cover, or null with the reason and exit code: <see cref="ExitCodes.Usage"/>
    /// for Wayland or a monitor that is not there, <see cref="ExitCodes.NoDisplay"/> without the X libraries or display.
    /// </summary>
    public static MonitorArea? Prepare(string? monitor, out string? error, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        if (WaylandReason() is { } wayland)
        {
            error = wayland;
            exitCode = ExitCodes.Usage;
            return null;
        }
        if (X11Monitors.List(out var reason) is not { } monitors)
        {
            error = $"--desktop cannot ask X11 for the monitors: {reason}";
            exitCode = ExitCodes.NoDisplay;
            return null;
        }
        var area = DesktopMonitorChoice.Pick(monitors, monitor, out var choiceError);
        if (area is null)
        {
            error = $"--desktop: {choiceError}";
            exitCode = ExitCodes.Usage;
            return null;
        }
        error = null;
        return area;
    }
}
