// vesk check PACKAGE... [--json] [--max-shown N]: checks each package folder without a window and
// reports every problem as file:line:column: error|warning: text. Exit 0 when none is found, 1 when
// any is (a warning included: a clean package has none), 2 for a wrong command line.
using System.Globalization;
using Vesk.Authoring.Checking;

namespace Vesk.Authoring.Commands;

public sealed class CheckCommand(PreferencesReader preferences) : IAuthoringCommand
{
    public string Name => "check";

    public string Usage => "vesk check PACKAGE... [--json] [--max-shown N]";

    public string Summary => "Check wallpaper packages without a window; every problem as file:line:column: error|warning: text (exit 0 none, 1 some).";

    public IReadOnlyList<(string Words, string Meaning)> Arguments { get; } =
    [
        ("PACKAGE...", "the package folders to check"),
        ("--json", "write the problems as JSON instead of lines"),
        ("--max-shown N", $"show at most N problems (default {ProblemReport.DefaultShown}, up to {MaxShown}); all are counted"),
    ];

    /// <summary>The most --max-shown may ask for; every problem is counted whatever it is.</summary>
    public const int MaxShown = 10_000;

    public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        var folders = new List<string>();
        bool json = false;
        int shown = ProblemReport.DefaultShown;
        for (int i = 0; i < arguments.Count; i++)
        {
            var a = arguments[i];
            if (a == "--json") json = true;
            else if (a == "--max-shown")
            {
                if (i + 1 >= arguments.Count || !int.TryParse(arguments[++i], NumberStyles.None, CultureInfo.InvariantCulture, out shown) || shown > MaxShown)
                    return Wrong(error, $"--max-shown takes a whole number from 0 to {MaxShown}");
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) return Wrong(error, $"unknown option '{a}'");
            else folders.Add(a);
        }
        if (folders.Count == 0) return Wrong(error, "name at least one package folder");
        foreach (var folder in folders)
            if (!Directory.Exists(folder)) return Wrong(error, $"there is no folder '{folder}'");

        var problems = new ProblemList(keep: shown);
        foreach (var folder in folders)
        {
            try
            {
                PackageCheck.Run(folder, preferences, problems);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The other packages are still checked, and this one is not taken for clean.
                problems.Error(folder, 1, 1, $"{SceneCheck.InternalFault}: the check stopped with {e.GetType().Name}: {e.Message}");
            }
        }
        if (json) ProblemReport.WriteJson(problems, shown, output);
        else ProblemReport.WriteText(problems, shown, output);
        return problems.Count == 0 ? CommandExit.Done : CommandExit.Problems;
    }

    private int Wrong(TextWriter error, string reason)
    {
        error.WriteLine($"vesk check: {reason} (usage: {Usage})");
        return CommandExit.Usage;
    }
}
