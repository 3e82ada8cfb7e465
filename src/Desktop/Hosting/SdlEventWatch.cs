// An SDL event watch: a plain C callback that SDL calls with every event as it is queued, on the
// thread that pumps events, before the framework sees it. Looked up in the SDL library the
// framework has loaded; without that library (or its watch functions) there is no watch.
// Reads: the SDL library's SDL_AddEventWatch and SDL_DelEventWatch.
namespace Vesk.Desktop.Hosting;

internal sealed unsafe class SdlEventWatch : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _remove;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _callback;
    private bool _watching;

    private SdlEventWatch(delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> remove, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> callback)
    {
        _remove = remove;
        _callback = callback;
        _watching = true;
    }

    /// <summary>Starts calling the callback with every event; null when SDL cannot be reached.</summary>
    public static SdlEventWatch? Add(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> callback)
    {
        if (!NativeWindow.TryLoadSdl(out var lib)) return null;
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeWindow.Export(lib, "SDL_AddEventWatch");
        var remove = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeWindow.Export(lib, "SDL_DelEventWatch");
        if (add == null || remove == null) return null;
        add(callback, IntPtr.Zero);
        return new SdlEventWatch(remove, callback);
    }

    public void Dispose()
    {
        if (!_watching) return;
        _watching = false;
        _remove(_callback, IntPtr.Zero);
    }
}
