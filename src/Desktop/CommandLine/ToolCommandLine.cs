// A command of the authoring tools (check, schema, new) as the parser knows it: its words are
// handed to the tool as they are, for the tool reads its own options; its help is the tool's.
using System.CommandLine;
using Vesk.Authoring.Commands;

namespace Vesk.Desktop.CommandLine;

internal static class ToolCommandLine
{
    public static Command Build(IAuthoringCommand tool)
    {
        var words = new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore, Description = "the tool's own arguments and options", Hidden = true };
        var command = new Command(tool.Name, tool.Summary) { words };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(r => tool.Run([.. r.GetValue(words) ?? [], .. r.UnmatchedTokens], r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>The tool's help: what it does, its usage and a line for each argument and option.</summary>
    public static void WriteHelp(IAuthoringCommand tool, TextWriter output)
    {
        output.WriteLine("Description:");
        output.WriteLine($"  {tool.Summary}");
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine($"  {tool.Usage}");
        output.WriteLine();
        output.WriteLine("Arguments and options:");
        int width = tool.Arguments.Max(a => a.Words.Length) + 2;
        foreach (var (argument, meaning) in tool.Arguments) output.WriteLine($"  {argument.PadRight(width)}{meaning}");
        output.WriteLine($"  {"-h, --help".PadRight(width)}Show help and usage information");
    }
}
