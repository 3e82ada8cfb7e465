// Looks, on a connection of its own, for another program's desktop window stacked over the
// player's: a viewable window of the desktop type (_NET_WM_WINDOW_TYPE_DESKTOP) over at least half
// of the player's window, such as a file manager's desktop with its icons. Above means later in
// the window manager's stacking list (_NET_CLIENT_LIST_STACKING, which names the programs' own
// windows inside the manager's frames) or, without a window manager, later among the root
// window's children. A window of the player's own process, or of the same WM_CLASS (another
// monitor's player), is not another program's.
// Reads: the stacking list or the root's children; each window's type, WM_CLASS, _NET_WM_PID,
// WM_CLIENT_MACHINE, map state and place.
using System.Text;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Hosting.X11;

/// <summary>A desktop window of another program: its WM_CLASS parts and its process on this machine (0 when not known).</summary>
internal readonly record struct ForeignDesktop(string? Instance, string? Class, int Pid);

internal sealed class ForeignDesktopScan : IDisposable
{
    /// <summary>Windows looked at above the player's at most; a desktop has a handful.</summary>
    public const int MaxCandidates = 256;

    private readonly Xcb _xcb;
    private readonly IntPtr _c;
    private readonly uint _window;
    private readonly uint _root;
    private readonly uint _stackingAtom;
    private readonly uint _typeAtom;
    private readonly uint _desktopAtom;
    private readonly uint _pidAtom;
    private readonly uint _classAtom;
    private readonly uint _machineAtom;
    private readonly string? _ownClass;
    private readonly List<uint> _children = new();

    private ForeignDesktopScan(Xcb xcb, IntPtr connection, uint window, uint root)
    {
        _xcb = xcb;
        _c = connection;
        _window = window;
        _root = root;
        _stackingAtom = xcb.Atom(connection, "_NET_CLIENT_LIST_STACKING");
        _typeAtom = xcb.Atom(connection, "_NET_WM_WINDOW_TYPE");
        _desktopAtom = xcb.Atom(connection, "_NET_WM_WINDOW_TYPE_DESKTOP");
        _pidAtom = xcb.Atom(connection, "_NET_WM_PID");
        _classAtom = xcb.Atom(connection, "WM_CLASS");
        _machineAtom = xcb.Atom(connection, "WM_CLIENT_MACHINE");
        _ownClass = ClassText(window);
    }

    /// <summary>Starts looking for the window's sake; null, with the reason, when the server cannot be asked.</summary>
    public static ForeignDesktopScan? Open(ulong window, out string? reason)
    {
        if (Xcb.ConnectFor(window, out var connection, out var screen, out reason) is not { } xcb) return null;
        var root = xcb.RootOf(connection, screen);
        if (root == 0)
        {
            xcb.Disconnect(connection);
            reason = "the X server lists no screen for the connection";
            return null;
        }
        return new ForeignDesktopScan(xcb, connection, (uint)window, root);
    }

    /// <summary>The X server closed the connection.</summary>
    public bool Lost => _xcb.HasFailed(_c);

    /// <summary>The topmost other program's desktop window over the player's; null when there is none.</summary>
    public ForeignDesktop? Look()
    {
        if (Lost || !Place(_window, out var own) || own.Width <= 0 || own.Height <= 0) return null;
        var above = Above();
        // From the top down: the topmost one is what is seen.
        for (int i = above.Count - 1; i >= 0 && i >= above.Count - MaxCandidates; i--)
        {
            var w = above[i];
            if (!IsDesktopType(w) || !Viewable(w) || !Place(w, out var place)) continue;
            var overlap = place.Intersect(own);
            if ((long)overlap.Width * overlap.Height * 2 < (long)own.Width * own.Height) continue;
            var text = ClassText(w);
            if (_ownClass is not null && text == _ownClass) continue;
            int pid = Pid(w);
            if (pid == Environment.ProcessId) continue;
            var (instance, cls) = SplitClass(text);
            return new ForeignDesktop(instance, cls, OnThisMachine(w) ? pid : 0);
        }
        return null;
    }

    // The windows above the player's, bottom to top.
    private List<uint> Above()
    {
        var stacking = Cardinals(_root, _stackingAtom, 4096);
        if (stacking is not null)
        {
            int index = stacking.IndexOf(_window);
            if (index >= 0) return stacking.GetRange(index + 1, stacking.Count - index - 1);
        }
        // No window manager's list that holds the player: the root's children, above the player's top-level one.
        var topLevel = _window;
        for (int depth = 0; depth < 16; depth++)
        {
            if (!_xcb.TreeReply(_c, _xcb.QueryTree(_c, topLevel), out _, out var parent, _children)) return [];
            if (parent == _root || parent == 0) break;
            topLevel = parent;
        }
        if (!_xcb.TreeReply(_c, _xcb.QueryTree(_c, _root), out _, out _, _children)) return [];
        int at = _children.IndexOf(topLevel);
        return at < 0 ? [] : _children.GetRange(at + 1, _children.Count - at - 1);
    }

    private bool IsDesktopType(uint w) => Cardinals(w, _typeAtom, 32) is { } types && types.Contains(_desktopAtom);

    private bool Viewable(uint w) => _xcb.AttributesReply(_c, _xcb.GetAttributes(_c, w), out var viewable, out var inputOnly) && viewable && !inputOnly;

    private bool Place(uint w, out PixelRectangle place)
    {
        var geometry = _xcb.GetGeometry(_c, w);
        var origin = _xcb.Translate(_c, w, _root);
        bool known = _xcb.GeometryReply(_c, geometry, out var size);
        known &= _xcb.TranslateReply(_c, origin, out var x, out var y);
        place = new PixelRectangle(x, y, size.Width, size.Height);
        return known;
    }

    private int Pid(uint w) => Cardinals(w, _pidAtom, 1) is [var pid, ..] && pid is > 0 and <= int.MaxValue ? (int)pid : 0;

    // Where the window does not say its machine, or names this one, its process id is one of ours.
    private bool OnThisMachine(uint w)
    {
        var machine = Text(w, _machineAtom);
        return machine is null || machine.TrimEnd('\0').Equals(Environment.MachineName, StringComparison.OrdinalIgnoreCase);
    }

    private string? ClassText(uint w) => Text(w, _classAtom);

    /// <summary>WM_CLASS's two parts: the instance and the class, each ended by a NUL.</summary>
    public static (string? Instance, string? Class) SplitClass(string? text)
    {
        if (text is null) return (null, null);
        var parts = text.Split('\0');
        static string? Part(string[] p, int i) => i < p.Length && p[i].Length > 0 ? p[i] : null;
        return (Part(parts, 0), Part(parts, 1));
    }

    private string? Text(uint w, uint property)
    {
        if (property == 0) return null;
        var bytes = _xcb.PropertyReply(_c, _xcb.GetProperty(_c, w, property, 64), out var format);
        return bytes is null || format != 8 ? null : Encoding.Latin1.GetString(bytes);
    }

    private List<uint>? Cardinals(uint w, uint property, uint most)
    {
        if (property == 0) return null;
        var bytes = _xcb.PropertyReply(_c, _xcb.GetProperty(_c, w, property, most), out var format);
        if (bytes is null || format != 32) return null;
        var values = new List<uint>(bytes.Length / 4);
        for (int i = 0; i + 4 <= bytes.Length; i += 4) values.Add(BitConverter.ToUInt32(bytes, i));
        return values;
    }

    public void Dispose() => _xcb.Disconnect(_c);
}
