// Finds the default wallpaper package of the repository, whether the player was started from the
// repository root, from its build folder, or from anywhere below either; and says why a folder
// given on the command line cannot be one.
namespace Vesk.Desktop.Hosting;

internal static class PackageLocator
{
    /// <summary>The full path of wallpapers/default, searching upwards from each start folder in turn; null when none has it.</summary>
    public static string? FindDefaultPackage(params string[] startFolders)
    {
        foreach (var start in startFolders)
        {
            if (string.IsNullOrEmpty(start)) continue;
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "wallpapers", "default");
                if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>The default package as seen from the player's own folder and the current folder.</summary>
    public static string? FindDefaultPackage() => FindDefaultPackage(AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>Why the given package folder cannot be played before anything is read from it; null when it is a folder.</summary>
    public static string? MissingFolderReason(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "the package folder is an empty name";
        if (Directory.Exists(folder)) return null;
        return File.Exists(folder)
            ? $"the package folder '{folder}' is a file, not a folder"
            : $"the package folder '{folder}' does not exist";
    }
}
