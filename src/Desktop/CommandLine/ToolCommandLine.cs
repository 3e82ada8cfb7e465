// A command of the authoring tools (check, schema, new) as the parser knows it: its words are
// handed to the tool as they are, for the tool reads its own options.
using System.CommandLine;

namespace Vesk.Desktop.CommandLine;

public static class ToolCommandLine
{
    public static Command Build(string name, string description, ToolCommand? tool)
    {
        var words = new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore, Description = "the tool's own arguments and options" };
        var command = new Command(name, description) { words };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(r =>
        {
            var error = r.InvocationConfiguration.Error;
            if (tool is null)
            {
                error.WriteLine($"vesk {name}: this build of the player has no '{name}' tool");
                return ExitCodes.Failed;
            }
            return tool([.. r.GetValue(words) ?? [], .. r.UnmatchedTokens], r.InvocationConfiguration.Output, error);
        });
        return command;
    }
}
