// Makes an X window the desktop background: a desktop-type window kept below all others, on
// every workspace, left out of task bars and pagers. The properties are set while the window is
// unmapped, since a window manager reads the type and the initial state when the window is mapped.
// Reads: nothing; writes the window's _NET_WM_WINDOW_TYPE, _NET_WM_STATE and _NET_WM_DESKTOP.
namespace Vesk.Desktop.Hosting.X11;

internal static unsafe class DesktopWindowProperties
{
    /// <summary>The workspace number that means every workspace.</summary>
    public const uint AllWorkspaces = 0xFFFFFFFF;

    public static readonly string[] States =
        ["_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER"];

    /// <summary>Sets the properties through the given connection; false and the reason when it cannot.</summary>
    public static bool Apply(IntPtr display, ulong window, out string? reason)
    {
        if (display == IntPtr.Zero || window == 0)
        {
            reason = "the window has no X11 display or id";
            return false;
        }
        if (Xlib.Load(out reason) is not { } x) return false;
        var xid = (nuint)window;
        // Format 32 properties hold C longs, whatever their width.
        Set(x, display, xid, "_NET_WM_WINDOW_TYPE", Xlib.XaAtom, [x.Atom(display, "_NET_WM_WINDOW_TYPE_DESKTOP")]);
        Set(x, display, xid, "_NET_WM_STATE", Xlib.XaAtom, [.. States.Select(s => x.Atom(display, s))]);
        Set(x, display, xid, "_NET_WM_DESKTOP", Xlib.XaCardinal, [AllWorkspaces]);
        x.Flush(display);
        return true;
    }

    /// <summary>Puts the mapped window at the bottom of the stack: where no window manager keeps it there, nothing else would.</summary>
    public static void Lower(IntPtr display, ulong window)
    {
        if (display == IntPtr.Zero || window == 0 || Xlib.Load(out _) is not { } x) return;
        x.LowerWindow(display, (nuint)window);
        x.Flush(display);
    }

    private static void Set(Xlib x, IntPtr display, nuint window, string property, ulong type, nuint[] values)
    {
        fixed (nuint* data = values)
            x.ChangeProperty(display, window, x.Atom(display, property), (nuint)type, 32, Xlib.PropModeReplace, (byte*)data, values.Length);
    }
}
