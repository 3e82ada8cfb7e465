// Keeps the sound libraries' own error lines off standard error, so a machine without a sound
// device shows the player's one line about it and nothing before it. OpenAL Soft (MonoGame's sound
// library) and the PipeWire client it may load read their log levels from the environment when
// they start; ALSA, which it may load too, prints through an error handler, replaced here with one
// that says nothing. All of it must happen before the sound library loads (before the game object
// is made). A user who sets ALSOFT_LOGLEVEL to see why there is no sound gets every line as before.
// Reads: the environment.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Audio;

internal static unsafe partial class SoundLibraryLog
{
    /// <summary>The variable that, set by the user, leaves the libraries' lines on.</summary>
    public const string Switch = "ALSOFT_LOGLEVEL";

    /// <summary>True once the libraries were quietened (the user did not ask for their lines).</summary>
    public static bool IsQuiet { get; private set; }

    public static void Quieten()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Switch))) return;
        // The managed environment is a copy; the libraries read the process's own, so set it natively.
        _ = SetEnvironment(Switch, "0", 0);
        _ = SetEnvironment("PIPEWIRE_DEBUG", "0", 0);
        IsQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // Loaded once per process: the sound library's later load of it gets this same one, handler and all.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Silent);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, so this is safe.
    [UnmanagedCallersOnly]
    private static void Silent(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
