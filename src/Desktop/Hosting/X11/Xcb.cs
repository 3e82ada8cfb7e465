// The few X protocol requests the player's watches make (the visibility watch, the desktop window
// scan, the monitor events), through libxcb: unlike Xlib it hands back a failed request (a window
// closed meanwhile) as an error value instead of calling a process-wide error handler, and one
// connection may be used from the watch's own thread alone.
// Reads: libxcb.so.1, when the machine has it.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.X11;

internal sealed unsafe class Xcb
{
    public const byte MapStateViewable = 2;
    public const ushort ClassInputOnly = 2;
    public const uint StructureNotifyMask = 0x20000;
    public const byte ConfigureNotify = 22;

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
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte, ushort, byte*, uint> _internAtom;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _internAtomReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte, uint, uint, uint, uint, uint, uint> _getProperty;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _getPropertyReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> _getSetup;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, ScreenIterator> _setupRoots;
    private readonly delegate* unmanaged[Cdecl]<ScreenIterator*, void> _screenNext;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*> _getExtensionData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _getFileDescriptor;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*> _pollForEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _flush;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint, uint*, uint> _changeAttributes;
    private readonly delegate* unmanaged[Cdecl]<void*, void> _free;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct ScreenIterator
    {
        public IntPtr Data;
        public int Remaining;
        public int Index;
    }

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
        _internAtom = (delegate* unmanaged[Cdecl]<IntPtr, byte, ushort, byte*, uint>)NativeWindow.Export(xcb, "xcb_intern_atom");
        _internAtomReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_intern_atom_reply");
        _getProperty = (delegate* unmanaged[Cdecl]<IntPtr, byte, uint, uint, uint, uint, uint, uint>)NativeWindow.Export(xcb, "xcb_get_property");
        _getPropertyReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(xcb, "xcb_get_property_reply");
        _getSetup = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeWindow.Export(xcb, "xcb_get_setup");
        _setupRoots = (delegate* unmanaged[Cdecl]<IntPtr, ScreenIterator>)NativeWindow.Export(xcb, "xcb_setup_roots_iterator");
        _screenNext = (delegate* unmanaged[Cdecl]<ScreenIterator*, void>)NativeWindow.Export(xcb, "xcb_screen_next");
        _getExtensionData = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*>)NativeWindow.Export(xcb, "xcb_get_extension_data");
        _getFileDescriptor = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(xcb, "xcb_get_file_descriptor");
        _pollForEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*>)NativeWindow.Export(xcb, "xcb_poll_for_event");
        _flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(xcb, "xcb_flush");
        _changeAttributes = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint, uint*, uint>)NativeWindow.Export(xcb, "xcb_change_window_attributes");
        _free = (delegate* unmanaged[Cdecl]<void*, void>)NativeWindow.Export(libc, "free");
    }

    private bool Complete => _connect != null && _hasError != null && _disconnect != null && _queryTree != null && _queryTreeReply != null
        && _getAttributes != null && _getAttributesReply != null && _getGeometry != null && _getGeometryReply != null
        && _translate != null && _translateReply != null && _internAtom != null && _internAtomReply != null
        && _getProperty != null && _getPropertyReply != null && _getSetup != null && _setupRoots != null && _screenNext != null
        && _getExtensionData != null && _getFileDescriptor != null && _pollForEvent != null && _flush != null && _changeAttributes != null && _free != null;

    /// <summary>The library's calls; null when the machine has no libxcb.</summary>
    public static Xcb? Load()
    {
        if (!NativeLibrary.TryLoad("libxcb.so.1", out var xcb) && !NativeLibrary.TryLoad("libxcb.so", out xcb)) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc)) return null;
        var calls = new Xcb(xcb, libc);
        return calls.Complete ? calls : null;
    }

    /// <summary>A connection to the display DISPLAY names; zero when it cannot be made.</summary>
    public IntPtr Connect() => Connect(out _);

    /// <summary>
    /// The calls and a connection of its own for a watch of the X window; null, with the reason,
    /// when the window has no X11 id, the machine has no libxcb or the server refuses.
    /// </summary>
    public static Xcb? ConnectFor(ulong window, out IntPtr connection, out int screen, out string? reason)
    {
        connection = IntPtr.Zero;
        screen = 0;
        reason = null;
        if (window == 0 || window > uint.MaxValue)
        {
            reason = "the window has no X11 id";
            return null;
        }
        if (Load() is not { } xcb)
        {
            reason = "libxcb.so.1 is not installed";
            return null;
        }
        connection = xcb.Connect(out screen);
        if (connection != IntPtr.Zero) return xcb;
        reason = "the X server did not accept another connection";
        return null;
    }

    /// <summary>A connection to the display named (null: the one DISPLAY names) and the number of its screen; zero when it cannot be made.</summary>
    public IntPtr Connect(out int screen, string? display = null)
    {
        int number;
        IntPtr connection;
        if (display is null) connection = _connect(null, &number);
        else
        {
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name) connection = _connect(p, &number);
        }
        screen = number;
        if (connection == IntPtr.Zero) return IntPtr.Zero;
        if (_hasError(connection) == 0) return connection;
        _disconnect(connection);
        return IntPtr.Zero;
    }

    /// <summary>The root window of the connection's screen; zero when the server lists no such screen.</summary>
    public uint RootOf(IntPtr c, int screen)
    {
        var screens = _setupRoots(_getSetup(c));
        for (int i = 0; i < screen && screens.Remaining > 0; i++) _screenNext(&screens);
        // A screen's description begins with its root window.
        return screens.Remaining > 0 && screens.Data != IntPtr.Zero ? *(uint*)screens.Data : 0;
    }

    /// <summary>The file descriptor of the connection, to wait on for events.</summary>
    public int FileDescriptor(IntPtr c) => _getFileDescriptor(c);

    public void Flush(IntPtr c) => _flush(c);

    /// <summary>Frees what the library hands back (a reply, an error, an event).</summary>
    public void Free(void* pointer) => _free(pointer);

    /// <summary>Asks for the window's events of the mask (this connection's own choice; other clients keep theirs).</summary>
    public void SelectEvents(IntPtr c, uint window, uint eventMask)
    {
        const uint eventMaskAttribute = 0x800; // XCB_CW_EVENT_MASK
        _changeAttributes(c, window, eventMaskAttribute, &eventMask);
    }

    /// <summary>The type of the next queued event (its top bit, "sent by a client", cleared); null when none is queued.</summary>
    public byte? PollForEvent(IntPtr c)
    {
        var e = _pollForEvent(c);
        if (e == null) return null;
        byte type = (byte)(e[0] & 0x7F);
        _free(e);
        return type;
    }

    /// <summary>Where an extension's events begin; null when the server lacks it.</summary>
    /// <param name="extension">The library's extension description (an xcb_extension_t).</param>
    public byte? FirstEventOf(IntPtr c, IntPtr extension)
    {
        // Cached by the library: not freed here.
        var reply = _getExtensionData(c, extension);
        if (reply == null || reply[8] == 0) return null;
        return reply[10];
    }

    /// <summary>The atom of a name; zero when it cannot be had (or does not exist and <paramref name="onlyIfExists"/>).</summary>
    public uint Atom(IntPtr c, string name, bool onlyIfExists = false)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name);
        uint cookie;
        fixed (byte* p = bytes) cookie = _internAtom(c, onlyIfExists ? (byte)1 : (byte)0, (ushort)bytes.Length, p);
        var reply = Take(_internAtomReply, c, cookie);
        if (reply == null) return 0;
        uint atom = *(uint*)(reply + 8);
        _free(reply);
        return atom;
    }

    /// <summary>Asks for up to <paramref name="longs"/> 32-bit units of a window's property, of any type.</summary>
    public uint GetProperty(IntPtr c, uint window, uint property, uint longs) => _getProperty(c, 0, window, property, 0, 0, longs);

    /// <summary>The property's bytes and their format (8, 16 or 32); null when the window has gone or lacks it.</summary>
    public byte[]? PropertyReply(IntPtr c, uint cookie, out int format)
    {
        var reply = Take(_getPropertyReply, c, cookie);
        format = 0;
        if (reply == null) return null;
        try
        {
            format = reply[1];
            uint count = *(uint*)(reply + 16);
            if (format is not (8 or 16 or 32) || count == 0) return null;
            // The reply's own length (in 32-bit units after its first 32 bytes) bounds what is read.
            long available = (long)*(uint*)(reply + 4) * 4;
            long bytes = Math.Min((long)count * (format / 8), available);
            return new ReadOnlySpan<byte>(reply + 32, (int)bytes).ToArray();
        }
        finally
        {
            _free(reply);
        }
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
