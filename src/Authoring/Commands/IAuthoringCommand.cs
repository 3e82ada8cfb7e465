// A subcommand of the vesk command that needs no window: it reads its own arguments, writes to
// the writers it is given (so a test runs it without a process) and returns the exit code.
namespace Vesk.Authoring.Commands;

public interface IAuthoringCommand
{
    /// <summary>The word that selects it on the command line.</summary>
    string Name { get; }

    /// <summary>One line of usage, for the help text and for a wrong command line.</summary>
    string Usage { get; }

    /// <summary>What it does, in a sentence, for the list of commands.</summary>
    string Summary { get; }

    /// <summary>Its arguments and options, a line each, for its help.</summary>
    IReadOnlyList<(string Words, string Meaning)> Arguments { get; }

    int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error);
}
