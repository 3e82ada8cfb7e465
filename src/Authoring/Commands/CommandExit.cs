// The exit codes the subcommands share with the player: 0 done, 1 a problem found or met, 2 a
// wrong command line.
namespace Vesk.Authoring.Commands;

/// <summary>The exit codes the subcommands share with the player.</summary>
public static class CommandExit
{
    public const int Done = 0;

    /// <summary>The command ran and found (or met) a problem: a check found some, a file could not be written.</summary>
    public const int Problems = 1;

    public const int Usage = 2;
}
