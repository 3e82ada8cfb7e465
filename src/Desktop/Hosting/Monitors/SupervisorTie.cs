// The tie between a monitor's player and the player that started it for --desktop all: the
// starter names itself in the environment, and the monitor's player asks the kernel to send it
// SIGTERM when the starter ends, however it ends (killed, crashed), so no wallpaper is left
// behind that a new start would then double. The signal ends the player through its usual exit.
// Reads: VESK_SUPERVISOR_PID; the parent process id.
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting.Monitors;

internal static partial class SupervisorTie
{
    public const string Variable = "VESK_SUPERVISOR_PID";

    private const int SetParentDeathSignal = 1; // PR_SET_PDEATHSIG
    private const int Terminate = 15;

    /// <summary>The supervisor's process id when this player was started by one; null otherwise.</summary>
    public static int? Supervisor =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 1 ? pid : null;

    /// <summary>
    /// Asks to end with the supervisor; false when it has ended already (this player was left
    /// alone before it could ask). True, and nothing done, for a player that has no supervisor.
    /// </summary>
    public static bool Hold()
    {
        if (Supervisor is not { } supervisor || !OperatingSystem.IsLinux()) return true;
        _ = ParentDeathSignal(SetParentDeathSignal, Terminate, 0, 0, 0);
        // The supervisor may have ended before the request above: then the parent is another process.
        return ParentId() == supervisor;
    }

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int ParentDeathSignal(int option, nuint signal, nuint unused3, nuint unused4, nuint unused5);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int ParentId();
}
