// The XRandR requests of the monitor events through libxcb-randr: the version this client knows
// (the server sends the events of later versions only to clients that say so) and the events it
// wants on the root window. Reads: libxcb-randr.so.0, when the machine has it.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.X11;

internal sealed unsafe class XcbRandr
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, uint, uint> _queryVersion;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*> _queryVersionReply;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, ushort, uint> _selectInput;

    private XcbRandr(IntPtr randr)
    {
        Extension = NativeWindow.Export(randr, "xcb_randr_id");
        _queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint, uint>)NativeWindow.Export(randr, "xcb_randr_query_version");
        _queryVersionReply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(randr, "xcb_randr_query_version_reply");
        _selectInput = (delegate* unmanaged[Cdecl]<IntPtr, uint, ushort, uint>)NativeWindow.Export(randr, "xcb_randr_select_input");
    }

    /// <summary>The library's description of the extension (xcb_randr_id), for the extension's first event.</summary>
    public IntPtr Extension { get; }

    private bool Complete => Extension != IntPtr.Zero && _queryVersion != null && _queryVersionReply != null && _selectInput != null;

    /// <summary>The library's calls; null when the machine has no libxcb-randr.</summary>
    public static XcbRandr? Load()
    {
        if (!NativeLibrary.TryLoad("libxcb-randr.so.0", out var randr) && !NativeLibrary.TryLoad("libxcb-randr.so", out randr)) return null;
        var calls = new XcbRandr(randr);
        return calls.Complete ? calls : null;
    }

    /// <summary>Tells the server the version this client knows; false when its own is older.</summary>
    public bool QueryVersion(Xcb xcb, IntPtr c, uint major, uint minor)
    {
        IntPtr error = IntPtr.Zero;
        var reply = _queryVersionReply(c, _queryVersion(c, major, minor), &error);
        if (error != IntPtr.Zero) xcb.Free((void*)error);
        if (reply == null) return false;
        uint serverMajor = *(uint*)(reply + 8);
        uint serverMinor = *(uint*)(reply + 12);
        xcb.Free(reply);
        return !xcb.HasFailed(c) && (serverMajor > major || (serverMajor == major && serverMinor >= minor));
    }

    public void SelectInput(IntPtr c, uint window, ushort mask) => _selectInput(c, window, mask);
}
