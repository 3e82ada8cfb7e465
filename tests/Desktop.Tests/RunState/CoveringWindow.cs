using System.Runtime.InteropServices;

namespace Desktop.Tests.RunState;

/// <summary>
/// A plain X window of the test's own, mapped over part of the screen: on a display without a
/// window manager a window mapped later lies on top, so it covers what is under it. It can stand
/// in for another program's desktop window: of the desktop type, with that program's WM_CLASS and
/// process id.
/// </summary>
public sealed class CoveringWindow : IDisposable
{
    private const int PropModeReplace = 0;
    private const nuint AtomType = 4;
    private const nuint CardinalType = 6;
    private const nuint StringType = 31;

    private IntPtr _display;
    private readonly nuint _window;

    public CoveringWindow(string display, int x, int y, int width, int height)
        : this(display, x, y, width, height, null)
    {
    }

    private CoveringWindow(string display, int x, int y, int width, int height, (string Instance, string Class, int Pid)? desktopOf)
    {
        _display = OpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"The X display {display} cannot be opened.");
        _window = CreateSimpleWindow(_display, DefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0, 0);
        if (desktopOf is { } owner)
        {
            // Set before mapping, as programs do, so nothing ever sees the window without them.
            Set("_NET_WM_WINDOW_TYPE", AtomType, 32, [(long)InternAtom(_display, "_NET_WM_WINDOW_TYPE_DESKTOP", 0)]);
            Set("_NET_WM_PID", CardinalType, 32, [owner.Pid]);
            var names = System.Text.Encoding.Latin1.GetBytes(owner.Instance + "\0" + owner.Class + "\0");
            ChangeProperty(_display, _window, InternAtom(_display, "WM_CLASS", 0), StringType, 8, PropModeReplace, names, names.Length);
        }
        MapWindow(_display, _window);
        Sync(_display, 0);
    }

    /// <summary>A window that stands in for another program's desktop window (a file manager's, say).</summary>
    public static CoveringWindow DesktopOf(string display, int x, int y, int width, int height, string instance, string windowClass, int pid) =>
        new(display, x, y, width, height, (instance, windowClass, pid));

    // Format 32 properties hold C longs, whatever their width.
    private void Set(string property, nuint type, int format, long[] values) =>
        ChangeProperty(_display, _window, InternAtom(_display, property, 0), type, format, PropModeReplace, values, values.Length);

    public void Dispose()
    {
        // The zeroed handle makes a second Dispose do nothing instead of closing a freed
        // connection.
        if (_display == IntPtr.Zero) return;
        DestroyWindow(_display, _window);
        Sync(_display, 0);
        CloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr OpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static extern nuint DefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XCreateSimpleWindow")]
    private static extern nuint CreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [DllImport("libX11.so.6", EntryPoint = "XInternAtom")]
    private static extern nuint InternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6", EntryPoint = "XChangeProperty")]
    private static extern int ChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6", EntryPoint = "XChangeProperty")]
    private static extern int ChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);

    [DllImport("libX11.so.6", EntryPoint = "XMapWindow")]
    private static extern int MapWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6", EntryPoint = "XDestroyWindow")]
    private static extern int DestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6", EntryPoint = "XSync")]
    private static extern int Sync(IntPtr display, int discard);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);
}
