// The few X protocol requests the visibility watch makes, through libxcb: unlike Xlib it hands
// back a failed request (a window closed meanwhile) as an error value instead of calling a
// process-wide error handler, and one connection may be used from the watch's own thread alone.
// Reads: libxcb.so.1, when the machine has it.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.X11;

internal sealed unsafe class Xcb
{
    public const byte MapStateViewable = 2;
    public const ushort ClassInputOnly = 2;

    private readonly delegate* unmanaged[Cdecl]<byte*, int*, IntPtr> _connect;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _hasError;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _disconnect;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint> _queryTree;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _queryTreeReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint> _getAttributes;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _getAttributesReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint> _getGeometry;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _getGeometryReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint, short, short, uint> _translate;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _translateReply;
    private readonly delegate* unmanaged[Cdecl]<void*, void> _free;

    private Xcb(IntPtr xcb, IntPtr libc)
    {
        _connect = (delegate* unmanaged[Cdecl]<byte*, int*, IntPtr>)NativeWindow.Export(xcb, "xcb_connect");
        _hasError = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(xcb, "xcb_connection_has_error");
        _disconnect = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeWindow.Export(xcb, "xcb_disconnect");
        _queryTree = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint>)NativeWindow.Export(xcb, "xcb_query_tree");
        _queryTreeReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_query_tree_reply");
        _getAttributes = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint>)NativeWindow.Export(xcb, "xcb_get_window_attributes");
        _getAttributesReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_get_window_attributes_reply");
        _getGeometry = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint>)NativeWindow.Export(xcb, "xcb_get_geometry");
        _getGeometryReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_get_geometry_reply");
        _translate = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint, short, short, uint>)NativeWindow.Export(xcb, "xcb_translate_coordinates");
        _translateReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_translate_coordinates_reply");
        _free = (delegate* unmanaged[Cdecl]<void*, void>)NativeWindow.Export(libc, "free");
    }

    private bool Complete => _connect != null && _hasError != null && _disconnect != null && _queryTree != null && _queryTreeReply != null
        && _getAttributes != null && _getAttributesReply != null && _getGeometry != null && _getGeometryReply != null
        && _translate != null && _translateReply != null && _free != null;

    /// <summary>The library's calls; null when the machine has no libxcb.</summary>
    public static Xcb? Load()
    {
        if (!NativeLibrary.TryLoad("libxcb.so.1", out var xcb) && !NativeLibrary.TryLoad("libxcb.so", out xcb)) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc)) return null;
        var calls = new Xcb(xcb, libc);
        return calls.Complete ? calls : null;
    }

    /// <summary>A connection to the display DISPLAY names; zero when it cannot be made.</summary>
    public IntPtr Connect()
    {
        int screen;
        var connection = _connect(null, &screen);
        if (connection == IntPtr.Zero) return IntPtr.Zero;
        if (_hasError(connection) == 0) return connection;
        _disconnect(connection);
        return IntPtr.Zero;
    }

    public bool HasFailed(IntPtr connection) => _hasError(connection) != 0;

    public void Disconnect(IntPtr connection) => _disconnect(connection);

    public uint QueryTree(IntPtr c, uint window) => _queryTree(c, window);
    public uint GetAttributes(IntPtr c, uint window) => _getAttributes(c, window);
    public uint GetGeometry(IntPtr c, uint window) => _getGeometry(c, window);
    public uint Translate(IntPtr c, uint from, uint to) => _translate(c, from, to, 0, 0);

    /// <summary>The root, the parent and the children (bottom to top) of the window; false when it has gone.</summary>
    public bool TreeReply(IntPtr c, uint cookie, out uint root, out uint parent, List<uint> children)
    {
        children.Clear();
        var reply = Take(_queryTreeReply, c, cookie);
        root = parent = 0;
        if (reply == null) return false;
        root = *(uint*)(reply + 8);
        parent = *(uint*)(reply + 12);
        int count = *(ushort*)(reply + 16);
        var list = (uint*)(reply + 32);
        for (int i = 0; i < count; i++) children.Add(list[i]);
        _free(reply);
        return true;
    }

    /// <summary>Whether the window is viewable and draws (not an input-only window); false for both when it has gone.</summary>
    public bool AttributesReply(IntPtr c, uint cookie, out bool viewable, out bool inputOnly)
    {
        var reply = Take(_getAttributesReply, c, cookie);
        viewable = inputOnly = false;
        if (reply == null) return false;
        inputOnly = *(ushort*)(reply + 12) == ClassInputOnly;
        viewable = reply[26] == MapStateViewable;
        _free(reply);
        return true;
    }

    /// <summary>The window's rectangle in its parent, its border included.</summary>
    public bool GeometryReply(IntPtr c, uint cookie, out RunState.PixelRectangle rectangle)
    {
        var reply = Take(_getGeometryReply, c, cookie);
        rectangle = default;
        if (reply == null) return false;
        int border = *(ushort*)(reply + 20);
        rectangle = new RunState.PixelRectangle(*(short*)(reply + 12), *(short*)(reply + 14), *(ushort*)(reply + 16) + 2 * border, *(ushort*)(reply + 18) + 2 * border);
        _free(reply);
        return true;
    }

    /// <summary>Where the window's origin lies on the root window.</summary>
    public bool TranslateReply(IntPtr c, uint cookie, out int x, out int y)
    {
        var reply = Take(_translateReply, c, cookie);
        x = y = 0;
        if (reply == null) return false;
        x = *(short*)(reply + 12);
        y = *(short*)(reply + 14);
        _free(reply);
        return true;
    }

    private byte* Take(delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> replyOf, IntPtr c, uint cookie)
    {
        IntPtr error = IntPtr.Zero;
        var reply = replyOf(c, cookie, &error);
        if (error != IntPtr.Zero) _free((void*)error);
        return reply;
    }
}
