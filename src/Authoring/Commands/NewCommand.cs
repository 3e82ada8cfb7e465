// vesk new FOLDER [--template flat|parallax|3d|particles]: makes a package that plays at once and
// passes vesk check, named after its folder. A FOLDER that exists (a file, a folder or a link) is
// refused and nothing is written; the package is written beside it first and moved into place
// whole, so a failed write leaves no half package.
using Vesk.Authoring.Templates;

namespace Vesk.Authoring.Commands;

/// <summary>
/// Builds a package in a staging folder next to the target and then renames it, so the target path
/// appears only once every file is written. Run reads the arguments, refuses a bad command line
/// through Wrong before touching the disk, and takes the files from the chosen PackageTemplate. An
/// IOException or UnauthorizedAccessException while writing or moving goes through TryDelete and
/// ends in CommandExit.Problems. The checks on the path must stay ahead of the writing, since the
/// writing relies on a parent that exists.
/// </summary>
public sealed class NewCommand : IAuthoringCommand
{
    public string Name => "new";

    public string Usage => $"vesk new FOLDER [--template {string.Join("|", PackageTemplate.All.Select(t => t.Name))}]";

    public const string DefaultTemplate = "flat";

    public string Summary => "Make a new wallpaper package from a template; it plays at once and passes vesk check.";

    public IReadOnlyList<(string Words, string Meaning)> Arguments { get; } =
    [
        ("FOLDER", "the package folder to make (it must not exist); the package is named after it"),
        ("--template NAME", $"one of {string.Join(", ", PackageTemplate.All.Select(t => t.Name))} (default {DefaultTemplate})"),
    ];

    public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        string? folder = null;
        // DefaultTemplate must stay a name that PackageTemplate.Find knows: the null result is
        // suppressed here and template is used unchecked below.
        var template = PackageTemplate.Find(DefaultTemplate)!;
        for (int i = 0; i < arguments.Count; i++)
        {
            var a = arguments[i];
            if (a == "--template")
            {
                if (i + 1 >= arguments.Count) return Wrong(error, "--template needs a name");
                // Steps i past the name, so the loop doesn't take it for the FOLDER. When the
                // option is repeated, the last name wins.
                var named = arguments[++i];
                if (PackageTemplate.Find(named) is not { } found) return Wrong(error, $"there is no template '{named}'; the templates are {string.Join(", ", PackageTemplate.All.Select(t => t.Name))}");
                template = found;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) return Wrong(error, $"unknown option '{a}'");
            else if (folder is null) folder = a;
            else return Wrong(error, $"one FOLDER only ('{folder}' and '{a}' given)");
        }
        if (string.IsNullOrWhiteSpace(folder)) return Wrong(error, "name the FOLDER to make");
        // Path.GetFullPath throws ArgumentException on a NUL, and it runs outside the try below.
        if (folder.Contains('\0')) return Wrong(error, "the FOLDER's name holds a NUL character");

        var full = Path.GetFullPath(folder);
        // File.Exists and Directory.Exists follow links and are false for one whose target is
        // gone; LinkTarget still finds that link.
        if (File.Exists(full) || Directory.Exists(full) || new FileInfo(full).LinkTarget is not null)
            return Wrong(error, $"'{folder}' exists already; name a folder that does not, so nothing of yours is overwritten");
        var parent = Path.GetDirectoryName(full);
        if (parent is null || !Directory.Exists(parent)) return Wrong(error, $"there is no folder '{parent}' to make '{Path.GetFileName(full)}' in");
        var packageName = Path.GetFileName(full);

        // Staging shares the target's parent so that the move is a rename within one volume. For
        // "sky" it is ".sky.new-" and 32 hex digits, which keeps two runs apart.
        var staging = Path.Combine(parent, $".{packageName}.new-{Guid.NewGuid():N}");
        try
        {
            foreach (var (path, bytes) in template.FilesFor(packageName))
            {
                var target = Path.Combine(staging, path);
                // The first pass makes the staging folder itself, later ones any subfolder a path
                // needs; a folder already there is left as it is.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            // Directory.Move throws IOException when the target has appeared since the check
            // above, so that folder is not overwritten.
            Directory.Move(staging, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(staging);
            error.WriteLine($"vesk new: '{folder}' could not be made: {e.Message}");
            return CommandExit.Problems;
        }
        output.WriteLine($"Made '{folder}' from the {template.Name} template; play it by giving the folder to the player, and check it with vesk check {folder}");
        return CommandExit.Done;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            // The failure may have come before staging was made, hence the test.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as a hidden folder beside the one asked for; the error already says the package was not made.
        }
    }

    private int Wrong(TextWriter error, string reason)
    {
        error.WriteLine($"vesk new: {reason} (usage: {Usage})");
        return CommandExit.Usage;
    }
}
