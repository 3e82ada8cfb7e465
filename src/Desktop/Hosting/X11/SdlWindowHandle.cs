// Which windowing system the SDL window lives on and, on X11, its display connection and window
// id: what the desktop mode sets properties on and the visibility watch asks the server about.
// Reads: SDL_GetWindowWMInfo of the SDL library the framework has loaded.

namespace Vesk.Desktop.Hosting.X11;

internal enum WindowSystem
{
    Unknown,
    X11,
    Wayland,
    Other,
}

internal readonly record struct SdlWindowHandle(WindowSystem System, IntPtr Display, ulong Window)
{
    private const int SubsystemX11 = 2;
    private const int SubsystemWayland = 6;

    /// <summary>What SDL says of the window; Unknown when it cannot be asked.</summary>
    public static unsafe SdlWindowHandle Of(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || !NativeWindow.TryLoadSdl(out var lib)) return default;
        var getVersion = (delegate* unmanaged[Cdecl]<byte*, void>)NativeWindow.Export(lib, "SDL_GetVersion");
        var getInfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeWindow.Export(lib, "SDL_GetWindowWMInfo");
        if (getVersion == null || getInfo == null) return default;
        // The version bytes, the subsystem at 4 and the union at 8, padded to 64 bytes by SDL; a
        // little more room is kept in case a later SDL grows it.
        byte* info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        getVersion(info);
        if (getInfo(sdlWindow, info) == 0) return default;
        int subsystem = *(int*)(info + 4);
        return subsystem switch
        {
            SubsystemX11 => new SdlWindowHandle(WindowSystem.X11, *(IntPtr*)(info + 8), (ulong)*(nuint*)(info + 8 + IntPtr.Size)),
            SubsystemWayland => new SdlWindowHandle(WindowSystem.Wayland, IntPtr.Zero, 0),
            _ => new SdlWindowHandle(WindowSystem.Other, IntPtr.Zero, 0),
        };
    }
}
