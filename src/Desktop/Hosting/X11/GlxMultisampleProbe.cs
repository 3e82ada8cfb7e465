// Whether the X server offers an OpenGL format with as many samples as the game framework asks
// of a window with smooth edges, asked before the window is made. The framework asks a first
// window for 32 samples, which virtual displays and most drivers do not offer; a refused window
// costs a window and the windowing library's whole start before the plain one is made. The
// server's own list of formats (the GLX GetFBConfigs request over a connection of its own) is a
// question of one round trip with no OpenGL library loaded, and a client can only be given a
// format the server lists, so "none listed" means the window would be refused. When the question
// cannot be asked (not X11, no GLX extension, no libxcb-glx) the answer is "cannot tell".
// Reads: DISPLAY, SDL_VIDEODRIVER, SDL_VIDEO_X11_FORCE_EGL and SDL_VIDEO_FORCE_EGL;
// libxcb.so.1 and libxcb-glx.so.0.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.X11;

internal static unsafe class GlxMultisampleProbe
{
    /// <summary>The samples the framework asks a first window with multisampling for.</summary>
    public const int FrameworkFirstSamples = 32;

    private const uint GlxSampleBuffers = 100000;
    private const uint GlxSamples = 100001;

    // Longer than one round trip to any server that answers at all; a server that does not
    // answer in time leaves the window to ask as it would without the question.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Asks <see cref="Offers"/> on a worker thread, so the question costs the start nothing while
    /// the game object is made; the returned function waits for the answer (null after 2 s).
    /// </summary>
    public static Func<bool?> Ask(Func<string, string?>? environment = null)
    {
        int answer = 0; // 0 none yet, 1 true, 2 false, 3 cannot tell
        var done = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                Volatile.Write(ref answer, Offers(environment: environment) switch { true => 1, false => 2, null => 3 });
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Volatile.Write(ref answer, 3);
            }
            finally
            {
                done.Set();
            }
        }, null);
        return () =>
        {
            done.Wait(AnswerWait);
            return Volatile.Read(ref answer) switch { 1 => true, 2 => false, _ => null };
        };
    }

    /// <summary>
    /// True when the display lists a format with sample buffers and at least
    /// <paramref name="samples"/> samples, false when it lists none, null when it cannot be told.
    /// </summary>
    public static bool? Offers(int samples = FrameworkFirstSamples, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!AppliesTo(environment)) return null;
        if (Xcb.Load() is not { } xcb) return null;
        if (!NativeLibrary.TryLoad("libxcb-glx.so.0", out var glx)) return null;
        var request = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint>)NativeWindow.Export(glx, "xcb_glx_get_fb_configs");
        var reply = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr*, byte*>)NativeWindow.Export(glx, "xcb_glx_get_fb_configs_reply");
        var list = (delegate* unmanaged[Cdecl]<byte*, uint*>)NativeWindow.Export(glx, "xcb_glx_get_fb_configs_property_list");
        var listLength = (delegate* unmanaged[Cdecl]<byte*, int>)NativeWindow.Export(glx, "xcb_glx_get_fb_configs_property_list_length");
        if (request == null || reply == null || list == null || listLength == null) return null;

        var c = xcb.Connect(out int screen, environment("DISPLAY"));
        if (c == IntPtr.Zero) return null;
        try
        {
            IntPtr error = IntPtr.Zero;
            // A server without GLX answers with an error, and the window could not be an OpenGL one anyway.
            var answer = reply(c, request(c, (uint)screen), &error);
            if (error != IntPtr.Zero) xcb.Free((void*)error);
            if (answer == null) return null;
            try
            {
                uint configs = *(uint*)(answer + 8), properties = *(uint*)(answer + 12);
                return ListsSamples(new ReadOnlySpan<uint>(list(answer), Math.Max(0, listLength(answer))), configs, properties, samples);
            }
            finally
            {
                xcb.Free(answer);
            }
        }
        finally
        {
            xcb.Disconnect(c);
        }
    }

    /// <summary>
    /// Whether a GetFBConfigs property list (for each format, <paramref name="properties"/> pairs of
    /// attribute and value) holds a format with sample buffers and at least that many samples;
    /// null when the list is not as long as its counts say.
    /// </summary>
    internal static bool? ListsSamples(ReadOnlySpan<uint> list, uint configs, uint properties, int samples)
    {
        if ((ulong)configs * properties * 2 != (ulong)list.Length) return null;
        int stride = (int)properties * 2;
        for (int config = 0; config < configs; config++)
        {
            var pairs = list.Slice(config * stride, stride);
            uint buffers = 0, count = 0;
            for (int i = 0; i < pairs.Length; i += 2)
            {
                if (pairs[i] == GlxSampleBuffers) buffers = pairs[i + 1];
                else if (pairs[i] == GlxSamples) count = pairs[i + 1];
            }
            if (buffers > 0 && count >= samples) return true;
        }
        return false;
    }

    // Only where the window will be an X11 one made through GLX.
    internal static bool AppliesTo(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (string.IsNullOrEmpty(environment("DISPLAY"))) return false;
        if (IsSet(environment("SDL_VIDEO_X11_FORCE_EGL")) || IsSet(environment("SDL_VIDEO_FORCE_EGL"))) return false;
        // The first driver the windowing library will try; none chosen is X11 where DISPLAY is set
        // (DisplayEnvironment.PinVideoDriver puts it first).
        var drivers = environment("SDL_VIDEODRIVER");
        if (string.IsNullOrWhiteSpace(drivers)) return true;
        return drivers.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) is [var first, ..]
            && first.Equals("x11", StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsSet(string? value) => !string.IsNullOrEmpty(value) && value != "0";
}
