/*
 * Opens its own connection to the X server through libX11 and keeps one window mapped for as long
 * as the object lives, so a using block marks the time of the covering. The constructor and
 * Dispose both end their requests with a sync, which lets the caller go on knowing that the server
 * has handled them.
 */
using System.Runtime.InteropServices;

namespace Desktop.Tests.RunState;

/// <summary>
/// A plain X window of the test's own, mapped over part of the screen: on a display without a
/// window manager a window mapped later lies on top, so it covers what is under it.
/// </summary>
public sealed class CoveringWindow : IDisposable
{
    private IntPtr _display;
    private readonly nuint _window;

    public CoveringWindow(string display, int x, int y, int width, int height)
    {
        _display = OpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"The X display {display} cannot be opened.");
        // Width and height must be above zero: X refuses a zero size, and the cast turns a
        // negative one into a huge one.
        _window = CreateSimpleWindow(_display, DefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0, 0);
        MapWindow(_display, _window);
        // Requests are buffered in the client; XSync sends them and waits. The 0 keeps queued
        // events.
        Sync(_display, 0);
    }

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

    [DllImport("libX11.so.6", EntryPoint = "XMapWindow")]
    private static extern int MapWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6", EntryPoint = "XDestroyWindow")]
    private static extern int DestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6", EntryPoint = "XSync")]
    private static extern int Sync(IntPtr display, int discard);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);
}
