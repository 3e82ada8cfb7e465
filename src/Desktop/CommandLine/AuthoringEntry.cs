// Hands a command line whose first word names a headless subcommand (check, schema, new) to that
// subcommand, with the player's reader of preference files, so a check reads them as the player does.
using Vesk.Authoring.Checking;
using Vesk.Authoring.Commands;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.CommandLine;

public static class AuthoringEntry
{
    public static AuthoringCommands Commands { get; } = new(ReadPreferences);

    /// <summary>The subcommands' usage lines, for the player's help.</summary>
    public static string Usage =>
        "Subcommands that need no window:" + Environment.NewLine + string.Join(Environment.NewLine, Commands.All.Select(c => "  " + c.Usage));

    /// <summary>The exit code of the subcommand the arguments name; null when they name none (the player runs).</summary>
    public static int? TryRun(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || Commands.Find(args[0]) is not { } command) return null;
        return command.Run(args[1..], output, error);
    }

    private static IReadOnlyList<OfferedPreference> ReadPreferences(Corvane.Engine.Content.AssetStore package, string file) =>
        PreferenceDefinitions.Load(package, file).All.Select(d => new OfferedPreference(d.Key, d.Options)).ToArray();
}
