// The monitors of the X display as XRandR reports them: name, whether it is the primary one, and
// its rectangle on the root window. Reads: XRRGetMonitors on a connection of its own.
namespace Vesk.Desktop.Hosting.X11;

internal readonly record struct MonitorArea(string Name, bool Primary, int X, int Y, int Width, int Height)
{
    public override string ToString() => $"{Name} {Width}x{Height}+{X}+{Y}{(Primary ? " (primary)" : "")}";
}

internal static unsafe class X11Monitors
{
    /// <summary>Monitors listed at most; a real display has a handful.</summary>
    public const int MaxMonitors = 64;

    /// <summary>The active monitors in XRandR's order; null and the reason when they cannot be asked for.</summary>
    public static List<MonitorArea>? List(out string? reason)
    {
        if (Xlib.Load(out reason) is not { } x) return null;
        var display = x.OpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            reason = $"the X display {DisplayEnvironment.DisplayName} cannot be opened";
            return null;
        }
        try
        {
            int count = 0;
            var monitors = x.GetMonitors(display, x.DefaultRootWindow(display), 1, &count);
            if (monitors == null)
            {
                reason = "the X server reports no monitors (it may lack the XRandR extension)";
                return null;
            }
            try
            {
                var list = new List<MonitorArea>();
                for (int i = 0; i < Math.Min(count, MaxMonitors); i++)
                {
                    var m = monitors[i];
                    list.Add(new MonitorArea(x.AtomName(display, m.Name) ?? $"monitor-{i}", m.Primary != 0, m.X, m.Y, m.Width, m.Height));
                }
                return list;
            }
            finally
            {
                x.FreeMonitors(monitors);
            }
        }
        finally
        {
            x.CloseDisplay(display);
        }
    }
}
