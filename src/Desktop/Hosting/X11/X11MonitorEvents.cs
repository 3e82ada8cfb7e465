// Tells when the monitors of the X display may have changed (one added, removed, moved or
// resized), from events on a connection of its own: XRandR's (the screen's size, a CRTC or an
// output changed, or the server's list of resources did) and the root window's ConfigureNotify,
// which is all the server sends when a client sets or deletes a monitor (xrandr --setmonitor)
// and which a change of the screen's size brings too. Where XRandR's events cannot be had (no
// libxcb-randr, no XRandR 1.2 on the server), it says so and reports a possible change at every
// interval, so the caller re-reads the list and compares.
// Reads: libxcb.so.1 and libxcb-randr.so.0; the events of the root window; the list from X11Monitors.
using System.Runtime.InteropServices;
using Vesk.Desktop.Hosting.Monitors;

namespace Vesk.Desktop.Hosting.X11;

internal sealed unsafe partial class X11MonitorEvents : IMonitorSource, IDisposable
{
    /// <summary>How often the list is re-read where no events come.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(2);

    // xcb_randr_notify_mask_t: screen change, CRTC change, output change, resource change.
    private const ushort NotifyMask = 1 | 2 | 4 | 64;
    private const short PollIn = 1;
    private const short PollErrors = 0x8 | 0x10 | 0x20; // POLLERR, POLLHUP, POLLNVAL

    private readonly Xcb? _xcb;
    private readonly IntPtr _connection;
    private readonly byte _firstEvent;
    private readonly int _descriptor = -1;
    private readonly TimeSpan _interval = PollInterval;
    private DateTime _nextPoll;

    private X11MonitorEvents(Xcb xcb, IntPtr connection, byte firstEvent)
    {
        _xcb = xcb;
        _connection = connection;
        _firstEvent = firstEvent;
        _descriptor = xcb.FileDescriptor(connection);
        Description = "XRandR's and the root window's events";
    }

    private X11MonitorEvents(string reason, TimeSpan interval)
    {
        _interval = interval;
        Description = $"a new look every {interval.TotalSeconds:0.#} s ({reason})";
    }

    /// <summary>A watch without events: it tells of a possible change at once and then at every interval.</summary>
    public static X11MonitorEvents Polling(string reason, TimeSpan? interval = null) => new(reason, interval ?? PollInterval);

    /// <summary>How changes are learnt, for the log: events, or a look at every interval and why.</summary>
    public string Description { get; }

    /// <summary>The X server closed the connection: no more changes will be told.</summary>
    public bool Lost { get; private set; }

    /// <summary>Listens to the display named (null: the one DISPLAY names); without the events, a watch that polls.</summary>
    public static X11MonitorEvents Open(string? display = null)
    {
        if (Xcb.Load() is not { } xcb) return Polling("libxcb.so.1 is not installed");
        if (XcbRandr.Load() is not { } randr) return Polling("libxcb-randr.so.0 is not installed");
        var connection = xcb.Connect(out var screen, display);
        if (connection == IntPtr.Zero) return Polling("the X server did not accept another connection");
        var root = xcb.RootOf(connection, screen);
        var firstEvent = xcb.FirstEventOf(connection, randr.Extension);
        // The server sends the events of a version only to a client that has said it knows that version.
        if (root == 0 || firstEvent is not { } first || !randr.QueryVersion(xcb, connection, 1, 2))
        {
            xcb.Disconnect(connection);
            return Polling("the X server offers no XRandR 1.2 events");
        }
        randr.SelectInput(connection, root, NotifyMask);
        xcb.SelectEvents(connection, root, Xcb.StructureNotifyMask);
        xcb.Flush(connection);
        return new X11MonitorEvents(xcb, connection, first);
    }

    /// <summary>Waits up to <paramref name="timeout"/>; true when the monitors may have changed meanwhile.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (timeout < TimeSpan.Zero) timeout = TimeSpan.Zero;
        if (_xcb is null) return WaitForPoll(timeout);
        if (Lost) return false;
        // Events read with an earlier reply are queued already and would not wake the wait.
        if (Drain()) return true;
        var descriptor = new PollDescriptor { Descriptor = _descriptor, Events = PollIn };
        int milliseconds = (int)Math.Min(timeout.TotalMilliseconds, int.MaxValue);
        int ready = Poll(&descriptor, 1, milliseconds);
        if (ready > 0 && (descriptor.ReturnedEvents & PollErrors) != 0) Lost = true;
        return Drain();
    }

    public List<MonitorArea>? List(out string? reason) => X11Monitors.List(out reason);

    private bool WaitForPoll(TimeSpan timeout)
    {
        var now = DateTime.UtcNow;
        if (now >= _nextPoll)
        {
            _nextPoll = now + _interval;
            return true;
        }
        var left = _nextPoll - now;
        Thread.Sleep(left < timeout ? left : timeout);
        if (DateTime.UtcNow < _nextPoll) return false;
        _nextPoll = DateTime.UtcNow + _interval;
        return true;
    }

    private bool Drain()
    {
        bool changed = false;
        while (_xcb!.PollForEvent(_connection) is { } type)
            // RRScreenChangeNotify is the first event, RRNotify (CRTC, output, resources) the second.
            changed |= type == _firstEvent || type == (byte)(_firstEvent + 1) || type == Xcb.ConfigureNotify;
        if (_xcb.HasFailed(_connection)) Lost = true;
        return changed;
    }

    public void Dispose()
    {
        if (_xcb is not null && _connection != IntPtr.Zero) _xcb.Disconnect(_connection);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(PollDescriptor* descriptors, nuint count, int timeout);
}
