// A subcommand of the vesk command that needs no window: it reads its own arguments, writes to
// the writers it is given (so a test runs it without a process) and returns the exit code.
namespace Vesk.Authoring.Commands;

public interface IAuthoringCommand
{
    /// <summary>The word that selects it on the command line.</summary>
    string Name { get; }

    /// <summary>One line of usage, for the help text and for a wrong command line.</summary>
    string Usage { get; }

    int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error);
}

/// <summary>The exit codes the subcommands share with the player.</summary>
public static class CommandExit
{
    public const int Done = 0;

    /// <summary>The command ran and found (or met) a problem: a check found some, a file could not be written.</summary>
    public const int Problems = 1;

    public const int Usage = 2;
}
