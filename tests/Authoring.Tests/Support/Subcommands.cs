// Runs a subcommand as the vesk command would (the player's entry picks it by its first word),
// with its output and errors caught.
using Vesk.Desktop.CommandLine;

namespace Authoring.Tests.Support;

internal sealed record CommandRun(int Exit, string Output, string Error)
{
    public string[] OutputLines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

internal static class Subcommands
{
    public static CommandRun Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = AuthoringEntry.TryRun(args, output, error) ?? throw new InvalidOperationException($"'{args[0]}' names no subcommand.");
        return new CommandRun(exit, output.ToString(), error.ToString());
    }

    /// <summary>The folder of a shipped package, found by walking up from the tests.</summary>
    public static string ShippedPackage(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "wallpapers", name);
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No wallpapers/{name} above {AppContext.BaseDirectory}.");
    }
}
