// Turns the open player window into the desktop background of a monitor: borderless, placed and
// sized to the monitor, with the desktop window properties set while it is unmapped (hidden and
// shown again around them), then lowered under every other window.
// Reads: the SDL window's X11 handle; SDL_HideWindow and SDL_ShowWindow of the SDL library.
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting;

internal static unsafe class DesktopWindow
{
    /// <summary>False, with an error in the log, when the window cannot become the background.</summary>
    public static bool Take(GameWindow window, MonitorArea monitor, Log log)
    {
        var handle = SdlWindowHandle.Of(window.Handle);
        if (handle.System != WindowSystem.X11)
        {
            log.Error($"--desktop: the window is not an X11 window (the windowing system is {handle.System}); it stays a normal window.");
            return false;
        }
        if (!NativeWindow.TryLoadSdl(out var sdl))
        {
            log.Error("--desktop: the SDL library cannot be found to hide and show the window; it stays a normal window.");
            return false;
        }
        var hide = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeWindow.Export(sdl, "SDL_HideWindow");
        var show = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeWindow.Export(sdl, "SDL_ShowWindow");
        if (hide == null || show == null)
        {
            log.Error("--desktop: the SDL library lacks SDL_HideWindow or SDL_ShowWindow; the window stays a normal window.");
            return false;
        }
        window.IsBorderless = true;
        hide(window.Handle);
        if (!DesktopWindowProperties.Apply(handle.Display, handle.Window, out var reason))
        {
            show(window.Handle);
            log.Error($"--desktop: the desktop window properties cannot be set: {reason}.");
            return false;
        }
        window.Position = new Point(monitor.X, monitor.Y);
        show(window.Handle);
        DesktopWindowProperties.Lower(handle.Display, handle.Window);
        log.Info($"Desktop background of the monitor {monitor}.");
        return true;
    }
}
