// Which monitor the desktop mode covers: the one named (a monitor's name, or its index in the
// server's list), or without a name the primary monitor (the first one when none is primary).
// A monitor that cannot hold a window (no area, or sides past the largest window) is refused.
using System.Globalization;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting;

internal static class DesktopMonitorChoice
{
    /// <summary>The monitor asked for; null and a readable reason when there is none such.</summary>
    public static MonitorArea? Pick(IReadOnlyList<MonitorArea> monitors, string? wanted, out string? error)
    {
        error = null;
        if (monitors.Count == 0)
        {
            error = "the X server lists no monitors";
            return null;
        }
        MonitorArea? found = null;
        if (string.IsNullOrEmpty(wanted))
        {
            found = monitors.Any(m => m.Primary) ? monitors.First(m => m.Primary) : monitors[0];
        }
        else
        {
            foreach (var m in monitors)
                if (string.Equals(m.Name, wanted, StringComparison.Ordinal)) found ??= m;
            if (found is null && int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < monitors.Count)
                found = monitors[index];
            if (found is null)
            {
                error = $"there is no monitor '{wanted}'; the monitors are: {Describe(monitors)}";
                return null;
            }
        }
        var area = found.Value;
        if (area.Width < 1 || area.Height < 1 || area.Width > PlayerOptions.MaxSide || area.Height > PlayerOptions.MaxSide)
        {
            error = $"the monitor {area} cannot be covered by a window (sides from 1 to {PlayerOptions.MaxSide} pixels)";
            return null;
        }
        return area;
    }

    private static string Describe(IReadOnlyList<MonitorArea> monitors) =>
        string.Join(", ", monitors.Select((m, i) => $"{i}: {m}"));
}
