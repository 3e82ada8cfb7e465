// Shows part of the window's back buffer without a full buffer swap: GLX_MESA_copy_sub_buffer
// copies a rectangle of the back buffer to the window, so a frame that repainted a few small
// rectangles sends only those to the display (a swap sends every pixel of the window). Found only
// when the current OpenGL context is a GLX one whose display offers the extension; otherwise
// TryOpen gives null and frames are presented by swapping as usual.
// Reads: libGL.so.1 (the context's GLX calls) and libX11.so.6 (the default screen).
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Hosting.X11;

internal sealed unsafe class GlxSubBufferCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly delegate* unmanaged[Cdecl]<IntPtr> _currentDisplay;
    private readonly delegate* unmanaged[Cdecl]<nuint> _currentDrawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;

    private GlxSubBufferCopy(delegate* unmanaged[Cdecl]<IntPtr> currentDisplay, delegate* unmanaged[Cdecl]<nuint> currentDrawable,
        delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> copySubBuffer)
    {
        _currentDisplay = currentDisplay;
        _currentDrawable = currentDrawable;
        _copySubBuffer = copySubBuffer;
    }

    /// <summary>The copy for the context current on this thread; null when it is not GLX or lacks the extension.</summary>
    public static GlxSubBufferCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11)) return null;
        var currentDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)NativeWindow.Export(gl, "glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged[Cdecl]<nuint>)NativeWindow.Export(gl, "glXGetCurrentDrawable");
        var queryExtensions = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)NativeWindow.Export(gl, "glXQueryExtensionsString");
        var getProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeWindow.Export(gl, "glXGetProcAddressARB");
        var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeWindow.Export(x11, "XDefaultScreen");
        if (currentDisplay == null || currentDrawable == null || queryExtensions == null || getProcAddress == null || defaultScreen == null) return null;

        // Under EGL (or with no context) there is no current GLX display.
        var display = currentDisplay();
        if (display == IntPtr.Zero || currentDrawable() == 0) return null;
        var extensions = Marshal.PtrToStringUTF8((IntPtr)queryExtensions(display, defaultScreen(display)));
        // A GLX library answers every name with an entry point; only the list says what works.
        if (extensions is null || !extensions.Split(' ').Contains(Extension)) return null;
        IntPtr copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = getProcAddress(name);
        if (copy == IntPtr.Zero) return null;
        return new GlxSubBufferCopy(currentDisplay, currentDrawable, (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copy);
    }

    /// <summary>
    /// Shows one rectangle of the back buffer (window pixels, top-left origin) in a window of the
    /// given height; false when the context is no longer a GLX one, and nothing was shown.
    /// </summary>
    public bool Copy(Rectangle area, int windowHeight)
    {
        var display = _currentDisplay();
        var drawable = _currentDrawable();
        if (display == IntPtr.Zero || drawable == 0) return false;
        // GLX counts rows from the bottom. The call flushes the drawing before it copies.
        _copySubBuffer(display, drawable, area.X, windowHeight - area.Bottom, area.Width, area.Height);
        return true;
    }
}
