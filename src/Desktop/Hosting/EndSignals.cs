// The signals that ask the player to end: kill's default, Ctrl+C and a closed terminal. More than
// one part answers them (the loop ends through its exit steps, the control socket removes itself
// at once), so they are listed here once.
using System.Runtime.InteropServices;

namespace Vesk.Desktop.Hosting;

internal static class EndSignals
{
    private static readonly PosixSignal[] Signals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>Calls the handler on each end signal until the registrations are disposed; none where the system has no such signals.</summary>
    public static PosixSignalRegistration[] Listen(Action<PosixSignalContext> handler)
    {
        try
        {
            return [.. Signals.Select(signal => PosixSignalRegistration.Create(signal, handler))];
        }
        catch (PlatformNotSupportedException)
        {
            return [];
        }
    }
}
