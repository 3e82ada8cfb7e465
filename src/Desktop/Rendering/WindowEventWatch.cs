// Counts the window's own events (shown, exposed, restored, resized, focus) as the windowing
// library receives them. The game framework does not pass on that part of the window was exposed,
// and a player that draws only on change must redraw then: the window system may have lost the
// picture. Looked up in the SDL library the framework has loaded; without it the count stays 0.
// Reads: SDL's event stream, through an event watch (called on the thread that pumps events).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Rendering;

internal sealed unsafe class WindowEventWatch : IDisposable
{
    private const uint WindowEventType = 0x200;
    private const uint RenderTargetsReset = 0x2000;
    private const uint RenderDeviceReset = 0x2001;

    // The watch is a plain C callback without a target, and a process has one window.
    private static int _events;

    private readonly SdlEventWatch? _watch;

    public WindowEventWatch() => _watch = SdlEventWatch.Add(&OnEvent);

    /// <summary>Whether the events are being counted (false when the library could not be reached).</summary>
    public bool IsWatching => _watch is not null;

    /// <summary>Window events so far; a change means the window may need its picture again.</summary>
    public static int Count => Volatile.Read(ref _events);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        uint type = *(uint*)sdlEvent;
        if (type is WindowEventType or RenderTargetsReset or RenderDeviceReset) Interlocked.Increment(ref _events);
        // The return value of a watch is ignored; the event goes on to the framework.
        return 1;
    }

    public void Dispose() => _watch?.Dispose();
}
