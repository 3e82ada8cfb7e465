// Exit codes of the player process.
namespace Vesk.Desktop;

internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed after the window was open (e.g. the screenshot could not be written).</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;

    /// <summary>There is no display, or no window could be opened on it.</summary>
    public const int NoDisplay = 3;
}
