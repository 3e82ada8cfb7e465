// Where the player keeps per-user files: the configuration folder ($XDG_CONFIG_HOME, else
// ~/.config) and the runtime folder ($XDG_RUNTIME_DIR), each with a "vesk" folder of its own.
// Package names arrive from package files, so they are reduced to one safe path segment.
using System.Text;

namespace Vesk.Desktop.Preferences;

internal static class UserFolders
{
    public const string AppFolder = "vesk";

    /// <summary>The folder for one package's configuration files (not created here).</summary>
    public static string ConfigFolder(string packageName, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var root = environment("XDG_CONFIG_HOME");
        // Relative values are ignored, as the base-directory convention requires.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".config");
        }
        return Path.Combine(root, AppFolder, SafeSegment(packageName));
    }

    /// <summary>The player's runtime folder, or null when the session has none.</summary>
    public static string? RuntimeFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var root = environment("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(root) || !Path.IsPathRooted(root) ? null : Path.Combine(root, AppFolder);
    }

    /// <summary>
    /// One path segment made from a name: letters, digits, "-", "_" and "." kept, everything else
    /// (separators included) turned into "_"; leading dots dropped so neither "." nor ".." nor a
    /// hidden name can result; at most 100 characters; "default" when nothing is left.
    /// </summary>
    public static string SafeSegment(string? name)
    {
        var builder = new StringBuilder();
        foreach (var c in name ?? "")
        {
            if (builder.Length == 100) break;
            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }
        var segment = builder.ToString().TrimStart('.');
        return segment.Length == 0 ? "default" : segment;
    }
}
