// The seam between the `vesk` command and the headless tools behind `check`, `schema` and `new`:
// each tool is given the words after its command's name and the two writers, and returns the
// exit code. Program.cs fills the table; a tool left out says so in one line (exit 1).
namespace Vesk.Desktop.CommandLine;

/// <summary>One headless tool: its arguments, standard output and standard error in, its exit code out.</summary>
public delegate int ToolCommand(IReadOnlyList<string> args, TextWriter output, TextWriter error);

public sealed record AuthoringCommands(ToolCommand? Check = null, ToolCommand? Schema = null, ToolCommand? New = null)
{
    /// <summary>No tool wired.</summary>
    public static AuthoringCommands None { get; } = new();
}
