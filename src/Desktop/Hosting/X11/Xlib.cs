// The Xlib and XRandR calls of the desktop mode: naming atoms, setting window properties and
// listing the monitors. Looked up when first needed, so a machine without the X libraries gets a
// readable reason instead of a crash. Reads: libX11.so.6 and libXrandr.so.2.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.X11;

/// <summary>
/// Binds the X calls as raw function pointers and hands them out only as a complete set. Load opens
/// both libraries, the private constructor resolves the exports, and Complete decides whether the
/// caller gets the instance or a reason, so a caller need not test a pointer before invoking it.
/// Each successful Load builds a new instance, which holds no display connection: callers supply
/// their own and close what they open. Atom and AtomName wrap the calls that convert between
/// managed and C strings.
/// </summary>
internal sealed unsafe class Xlib
{
    public const int PropModeReplace = 0;
    public const ulong XaAtom = 4;
    public const ulong XaCardinal = 6;

    /// <summary>
    /// Field order and widths must match the C struct, because the monitor array is indexed
    /// straight in native memory. On 64-bit: 8 bytes of name, nine ints to offset 44, padding to
    /// 48, then the pointer, 56 in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MonitorInfo
    {
        /// <summary>
        /// An atom, not text; AtomName turns it into a string.
        /// </summary>
        public nuint Name;
        public int Primary;
        public int Automatic;
        public int OutputCount;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int WidthMillimetres;
        public int HeightMillimetres;
        public IntPtr Outputs;
    }

    public readonly delegate* unmanaged[Cdecl]<byte*, IntPtr> OpenDisplay;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> CloseDisplay;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint> DefaultRootWindow;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint> InternAtom;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, byte*> GetAtomName;
    /// <summary>
    /// The last int counts elements, not bytes.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nuint, int, int, byte*, int, int> ChangeProperty;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Flush;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int> LowerWindow;
    public readonly delegate* unmanaged[Cdecl]<void*, int> Free;
    /// <summary>
    /// A nonzero third argument asks for active monitors only; the array returned goes back through
    /// FreeMonitors.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int*, MonitorInfo*> GetMonitors;
    public readonly delegate* unmanaged[Cdecl]<MonitorInfo*, void> FreeMonitors;

    private Xlib(IntPtr x11, IntPtr xrandr)
    {
        OpenDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeWindow.Export(x11, "XOpenDisplay");
        CloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(x11, "XCloseDisplay");
        DefaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeWindow.Export(x11, "XDefaultRootWindow");
        InternAtom = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)NativeWindow.Export(x11, "XInternAtom");
        GetAtomName = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte*>)NativeWindow.Export(x11, "XGetAtomName");
        ChangeProperty = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nuint, int, int, byte*, int, int>)NativeWindow.Export(x11, "XChangeProperty");
        Flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(x11, "XFlush");
        LowerWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int>)NativeWindow.Export(x11, "XLowerWindow");
        Free = (delegate* unmanaged[Cdecl]<void*, int>)NativeWindow.Export(x11, "XFree");
        GetMonitors = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int*, MonitorInfo*>)NativeWindow.Export(xrandr, "XRRGetMonitors");
        FreeMonitors = (delegate* unmanaged[Cdecl]<MonitorInfo*, void>)NativeWindow.Export(xrandr, "XRRFreeMonitors");
    }

    /// <summary>
    /// A pointer added to the class must be tested here too, or Load could hand out a null one, and
    /// calling that brings the process down.
    /// </summary>
    private bool Complete => OpenDisplay != null && CloseDisplay != null && DefaultRootWindow != null && InternAtom != null
        && GetAtomName != null && ChangeProperty != null && Flush != null && LowerWindow != null && Free != null && GetMonitors != null && FreeMonitors != null;

    /// <summary>The calls; null and the reason when a library or a call is missing.</summary>
    public static Xlib? Load(out string? reason)
    {
        reason = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        // Required even by callers that only set window properties, since Load gives all the calls
        // or none.
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var xrandr) && !NativeLibrary.TryLoad("libXrandr.so", out xrandr))
        {
            reason = "the XRandR library (libXrandr.so.2) is not installed";
            return null;
        }
        var calls = new Xlib(x11, xrandr);
        if (calls.Complete) return calls;
        reason = "the installed X11 libraries lack calls the desktop mode needs (XRRGetMonitors needs XRandR 1.5)";
        return null;
    }

    public nuint Atom(IntPtr display, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // The final 0 has the server create an atom it does not know yet, so an unused name still
        // gets an id.
        fixed (byte* p = bytes) return InternAtom(display, p, 0);
    }

    public string? AtomName(IntPtr display, nuint atom)
    {
        // Zero is no atom; asking for its name would raise an X error, which by default ends the
        // process.
        if (atom == 0) return null;
        var name = GetAtomName(display, atom);
        if (name == null) return null;
        try
        {
            return Marshal.PtrToStringUTF8((IntPtr)name);
        }
        finally
        {
            // Xlib allocated the name; the managed copy is made before this runs.
            Free(name);
        }
    }
}
