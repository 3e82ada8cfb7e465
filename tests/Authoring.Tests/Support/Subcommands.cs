// Runs a subcommand through the vesk command's parser, as the command line would, with its
// output and errors caught.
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
        var exit = new VeskCommandLine().Run(args, output, error);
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
