using System.Runtime.InteropServices;
using MonitorInfo = Vesk.Desktop.Hosting.X11.Xlib.MonitorInfo;

namespace Desktop.Tests.Hosting.Monitors;

/// <summary>
/// Splits a virtual display's one screen into XRandR monitors of the test's choosing, as
/// <c>xrandr --setmonitor</c> does. Xvfb's screens with Xinerama will not do: Xvfb puts every
/// screen at 0,0 and XRandR lists the first one only. The first monitor set takes over the
/// screen's output, so the server's own monitor of the whole screen goes; xrandr 1.5.1 cannot do
/// that (it names such a monitor after the output), hence these calls of the library itself.
/// The server must run with -noreset: a reset when the last client leaves forgets the monitors.
/// </summary>
public static class VirtualMonitors
{
    /// <summary>Sets (adds or replaces) a monitor; <paramref name="takeOutput"/> gives it the screen's output.</summary>
    public static void Set(string display, string name, int x, int y, int width, int height, bool takeOutput = false)
    {
        // The server refuses a monitor of a name it has (and Xlib's default answer to a refusal ends the process).
        Delete(display, name);
        On(display, (d, root) =>
        {
            nuint output = takeOutput ? ScreenOutput(d, root) : 0;
            var allocated = AllocateMonitor(d, output == 0 ? 0 : 1);
            var monitor = Marshal.PtrToStructure<MonitorInfo>(allocated);
            monitor.Name = InternAtom(d, name, 0);
            (monitor.X, monitor.Y, monitor.Width, monitor.Height) = (x, y, width, height);
            (monitor.WidthMillimetres, monitor.HeightMillimetres) = (width / 4, height / 4);
            Marshal.StructureToPtr(monitor, allocated, fDeleteOld: false);
            if (output != 0) Marshal.WriteIntPtr(monitor.Outputs, (nint)output);
            SetMonitor(d, root, allocated);
            Free(allocated);
        });
    }

    /// <summary>Deletes the monitor if there is one of that name.</summary>
    public static void Delete(string display, string name) => On(display, (d, root) =>
    {
        var atom = InternAtom(d, name, 0);
        if (Listed(d, root).Any(m => m.Name == atom)) DeleteMonitor(d, root, atom);
    });

    private static void On(string display, Action<IntPtr, nuint> action)
    {
        var d = OpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"The X display {display} cannot be opened.");
        try
        {
            action(d, DefaultRootWindow(d));
            Sync(d, 0);
        }
        finally
        {
            CloseDisplay(d);
        }
    }

    // The output of the first monitor that has one: the screen's only output on Xvfb.
    private static nuint ScreenOutput(IntPtr d, nuint root) =>
        Listed(d, root).FirstOrDefault(m => m.FirstOutput != 0).FirstOutput;

    private static List<(nuint Name, nuint FirstOutput)> Listed(IntPtr d, nuint root)
    {
        var monitors = GetMonitors(d, root, 0, out int count);
        try
        {
            var list = new List<(nuint, nuint)>();
            for (int i = 0; i < count; i++)
            {
                var monitor = Marshal.PtrToStructure<MonitorInfo>(monitors + i * Marshal.SizeOf<MonitorInfo>());
                list.Add((monitor.Name, monitor.OutputCount > 0 ? (nuint)Marshal.ReadIntPtr(monitor.Outputs) : 0));
            }
            return list;
        }
        finally
        {
            if (monitors != IntPtr.Zero) FreeMonitors(monitors);
        }
    }


    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr OpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static extern nuint DefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XInternAtom")]
    private static extern nuint InternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6", EntryPoint = "XSync")]
    private static extern int Sync(IntPtr display, int discard);

    [DllImport("libX11.so.6", EntryPoint = "XFree")]
    private static extern int Free(IntPtr data);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);

    [DllImport("libXrandr.so.2", EntryPoint = "XRRAllocateMonitor")]
    private static extern IntPtr AllocateMonitor(IntPtr display, int outputs);

    [DllImport("libXrandr.so.2", EntryPoint = "XRRSetMonitor")]
    private static extern void SetMonitor(IntPtr display, nuint root, IntPtr monitor);

    [DllImport("libXrandr.so.2", EntryPoint = "XRRDeleteMonitor")]
    private static extern void DeleteMonitor(IntPtr display, nuint root, nuint name);

    [DllImport("libXrandr.so.2", EntryPoint = "XRRGetMonitors")]
    private static extern IntPtr GetMonitors(IntPtr display, nuint root, int active, out int count);

    [DllImport("libXrandr.so.2", EntryPoint = "XRRFreeMonitors")]
    private static extern void FreeMonitors(IntPtr monitors);
}
