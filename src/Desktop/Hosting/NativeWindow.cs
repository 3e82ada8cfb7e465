// The few window facts the game framework does not expose: whether the window is minimised or
// hidden, the display's refresh rate and density, the swap interval for "every n-th refresh", and
// the largest texture the driver takes. Looked up in the SDL library the framework has already
// loaded; when it cannot be found every answer falls back to a harmless default.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting;

internal sealed unsafe class NativeWindow
{
    private const uint WindowHidden = 0x8;
    private const uint WindowMinimized = 0x40;

    /// <summary>What the refresh rate is taken to be when the display does not report one.</summary>
    public const int AssumedRefreshRate = 60;

    private readonly IntPtr _window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowFlags;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, DisplayMode*, int> _getWindowDisplayMode;
    private readonly delegate* unmanaged[Cdecl]<int, int> _setSwapInterval;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _getWindowDisplayIndex;
    private readonly delegate* unmanaged[Cdecl]<int, float*, float*, float*, int> _getDisplayDpi;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    public NativeWindow(IntPtr sdlWindow)
    {
        _window = sdlWindow;
        if (sdlWindow == IntPtr.Zero || !TryLoadSdl(out var lib)) return;
        _getWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export(lib, "SDL_GetWindowFlags");
        _getWindowDisplayMode = (delegate* unmanaged[Cdecl]<IntPtr, DisplayMode*, int>)Export(lib, "SDL_GetWindowDisplayMode");
        _setSwapInterval = (delegate* unmanaged[Cdecl]<int, int>)Export(lib, "SDL_GL_SetSwapInterval");
        _getWindowDisplayIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "SDL_GetWindowDisplayIndex");
        _getDisplayDpi = (delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)Export(lib, "SDL_GetDisplayDPI");
    }

    /// <summary>Minimised or hidden: nothing of the wallpaper can be seen.</summary>
    public bool IsMinimised => _getWindowFlags != null && (_getWindowFlags(_window) & (WindowHidden | WindowMinimized)) != 0;

    public int RefreshRate
    {
        get
        {
            if (_getWindowDisplayMode == null) return AssumedRefreshRate;
            DisplayMode mode;
            return _getWindowDisplayMode(_window, &mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : AssumedRefreshRate;
        }
    }

    /// <summary>Diagonal dots per inch of the window's display; 0 when it does not say.</summary>
    public float Dpi
    {
        get
        {
            if (_getWindowDisplayIndex == null || _getDisplayDpi == null) return 0f;
            int display = _getWindowDisplayIndex(_window);
            if (display < 0) return 0f;
            float diagonal, horizontal, vertical;
            return _getDisplayDpi(display, &diagonal, &horizontal, &vertical) == 0 && float.IsFinite(diagonal) && diagonal > 0f ? diagonal : 0f;
        }
    }

    /// <summary>Waits for <paramref name="refreshes"/> display refreshes per presented frame; false when the driver refuses.</summary>
    public bool TrySetSwapInterval(int refreshes) => _setSwapInterval != null && _setSwapInterval(refreshes) == 0;

    /// <summary>What a texture side is taken to be limited to when the driver cannot be asked.</summary>
    public const int AssumedMaxTextureSize = 4096;

    /// <summary>
    /// The longest texture side the current OpenGL context takes. Call it on the thread that
    /// draws; the framework does not check this limit itself, and the driver quietly leaves a
    /// larger texture empty.
    /// </summary>
    public static int QueryMaxTextureSize()
    {
        const int maxTextureSize = 0x0D33;
        if (!TryLoadSdl(out var lib)) return AssumedMaxTextureSize;
        var getProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "SDL_GL_GetProcAddress");
        if (getProcAddress == null) return AssumedMaxTextureSize;
        IntPtr address;
        fixed (byte* name = "glGetIntegerv\0"u8) address = getProcAddress(name);
        if (address == IntPtr.Zero) return AssumedMaxTextureSize;
        int value = 0;
        ((delegate* unmanaged[Cdecl]<int, int*, void>)address)(maxTextureSize, &value);
        return value > 0 ? value : AssumedMaxTextureSize;
    }

    internal static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var address) ? address : IntPtr.Zero;

    internal static bool TryLoadSdl(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            // The framework ships its own copy under runtimes/<rid>/native; prefer that one.
            var folder = OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.RuntimeIdentifier;
            var bundled = Path.Combine(AppContext.BaseDirectory, "runtimes", folder, "native", name);
            if (NativeLibrary.TryLoad(bundled, out lib) || NativeLibrary.TryLoad(name, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }
}
