// Asks the X server, on a connection and thread of its own, whether the player's window can be
// seen: whether it is viewable (mapped, and so are its parents) and whether the windows stacked
// above its top-level window cover all of what lies on the screen. Compositing window managers
// report every window as unobscured, so the stacking order is compared instead of waiting for
// visibility events. Input-only windows draw nothing and never cover.
// Reads: the window tree of the root window, the attributes and geometry of the windows above.
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Hosting.X11;

internal sealed class X11Visibility : IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(400);

    private readonly Xcb _xcb;
    private readonly IntPtr _connection;
    private readonly uint _window;
    private readonly TimeSpan _interval;
    private readonly ManualResetEventSlim _stop = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly Thread _thread;
    private readonly List<uint> _children = new();
    private readonly List<uint> _scratch = new();
    private readonly List<(uint Attributes, uint Geometry)> _cookies = new();
    private readonly CoveredArea _area = new();
    private volatile bool _covered;
    private volatile bool _unviewable;

    private X11Visibility(Xcb xcb, IntPtr connection, uint window, TimeSpan interval)
    {
        _xcb = xcb;
        _connection = connection;
        _window = window;
        _interval = interval;
        Look();
        _thread = new Thread(Run) { IsBackground = true, Name = "window visibility", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Starts watching the X window; null, with the reason, when the server cannot be asked.</summary>
    public static X11Visibility? Watch(ulong window, TimeSpan interval, out string? reason)
    {
        if (Xcb.ConnectFor(window, out var connection, out _, out reason) is not { } xcb) return null;
        return new X11Visibility(xcb, connection, (uint)window, interval);
    }

    /// <summary>Windows above cover every visible pixel of it.</summary>
    public bool Covered => _covered;

    /// <summary>It or one of its parents is unmapped.</summary>
    public bool Unviewable => _unviewable;

    /// <summary>Asks again now rather than at the next interval (the window was just shown, say).</summary>
    public void LookSoon()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private void Run()
    {
        while (!_stop.IsSet)
        {
            _wake.Wait(_interval);
            if (_stop.IsSet) return;
            if (_xcb.HasFailed(_connection))
            {
                // The server went away; the player finds that out itself. Nothing is known to hide it.
                _covered = _unviewable = false;
                return;
            }
            Look();
        }
    }

    private void Look()
    {
        var c = _connection;
        if (!TopLevel(out var root, out var topLevel))
        {
            // The window has gone (the player is closing): nothing is known to hide it.
            _covered = _unviewable = false;
            return;
        }
        var attributes = _xcb.GetAttributes(c, _window);
        var geometry = _xcb.GetGeometry(c, _window);
        var position = _xcb.Translate(c, _window, root);
        var rootGeometry = _xcb.GetGeometry(c, root);
        bool known = _xcb.AttributesReply(c, attributes, out var viewable, out _);
        known &= _xcb.GeometryReply(c, geometry, out var size);
        known &= _xcb.TranslateReply(c, position, out var x, out var y);
        known &= _xcb.GeometryReply(c, rootGeometry, out var screen);
        if (!known)
        {
            _covered = _unviewable = false;
            return;
        }
        _unviewable = !viewable;
        // Only the part of the window on the screen can be seen, so only that part needs covering.
        var visible = new PixelRectangle(x, y, size.Width, size.Height).Intersect(screen with { X = 0, Y = 0 });
        _covered = viewable && IsCovered(root, topLevel, visible);
    }

    // The ancestor of the window that is a child of the root: the one the stacking order is about.
    private bool TopLevel(out uint root, out uint topLevel)
    {
        root = 0;
        topLevel = _window;
        for (int depth = 0; depth < 16; depth++)
        {
            if (!_xcb.TreeReply(_connection, _xcb.QueryTree(_connection, topLevel), out root, out var parent, _scratch)) return false;
            if (parent == root || parent == 0) return true;
            topLevel = parent;
        }
        return false;
    }

    private bool IsCovered(uint root, uint topLevel, PixelRectangle visible)
    {
        var c = _connection;
        if (!_xcb.TreeReply(c, _xcb.QueryTree(c, root), out _, out _, _children)) return false;
        int index = _children.IndexOf(topLevel);
        if (index < 0) return false;
        // Every request first, then every reply: one round trip for all windows above.
        _cookies.Clear();
        for (int i = index + 1; i < _children.Count; i++)
            _cookies.Add((_xcb.GetAttributes(c, _children[i]), _xcb.GetGeometry(c, _children[i])));
        _area.Start(visible);
        foreach (var (attributes, geometry) in _cookies)
        {
            bool drawn = _xcb.AttributesReply(c, attributes, out var viewable, out var inputOnly) && viewable && !inputOnly;
            if (_xcb.GeometryReply(c, geometry, out var rectangle) && drawn) _area.Cover(rectangle);
        }
        return _area.FullyCovered;
    }

    public void Dispose()
    {
        _stop.Set();
        LookSoon();
        if (_thread.Join(TimeSpan.FromSeconds(2))) _xcb.Disconnect(_connection);
    }
}
