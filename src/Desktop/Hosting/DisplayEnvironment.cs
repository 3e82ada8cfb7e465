// Whether there is a display to open a window on, and which windowing system SDL must use.
// Without the pin SDL quietly falls back to its off-screen driver when the X server or Wayland
// compositor cannot be reached, and the player would "run" with no window at all.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting;

internal static partial class DisplayEnvironment
{
    /// <summary>The reason there is no display, or null when one is named in the environment.</summary>
    public static string? MissingDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (HasValue("DISPLAY") || HasValue("WAYLAND_DISPLAY")) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual one)";
    }

    /// <summary>The display named in the environment, for messages.</summary>
    public static string DisplayName =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11 ? $"'{x11}'"
        : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? $"'{wayland}' (Wayland)"
        : "(none named)";

    /// <summary>
    /// Tells SDL to use only the windowing system the environment names, unless the user chose a
    /// video driver already. Must run before SDL starts (before the game object is made).
    /// </summary>
    /// <param name="onlyX11">Leave Wayland out even where it is offered (the desktop mode needs X11).</param>
    public static void PinVideoDriver(bool onlyX11 = false)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || HasValue("SDL_VIDEODRIVER")) return;
        bool x11 = HasValue("DISPLAY");
        bool wayland = HasValue("WAYLAND_DISPLAY") && !onlyX11;
        var drivers = (x11, wayland) switch
        {
            (true, true) => "x11,wayland",
            (true, false) => "x11",
            (false, true) => "wayland",
            _ => null,
        };
        // The managed environment is a copy; SDL reads the process's own, so set it natively.
        if (drivers is not null) _ = SetEnvironment("SDL_VIDEODRIVER", drivers, 1);
    }

    /// <summary>
    /// Sets an environment variable for this process and for the native libraries it loads (SDL
    /// reads the process's own environment, not the managed copy).
    /// </summary>
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = SetEnvironment(name, value, 1);
    }

    private static bool HasValue(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
