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
