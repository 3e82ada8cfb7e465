// The part of --help that names the setting keys a script may send with --listen: the preferences
// of the package that would be played (the folder given, else the default one; each package of a
// playlist), with their kinds and defaults. Only read, never run; a package that cannot be read is
// named with the reason.
using Corvane.Engine.Content;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.CommandLine;

internal static class PackageKeysHelp
{
    public static string Text(string? packageFolder)
    {
        if (packageFolder is null) return "Setting keys: the default package (wallpapers/default) was not found.";
        if (Playlists.PlaylistFile.IsPlaylistPath(packageFolder)) return PlaylistText(packageFolder);
        try
        {
            var package = WallpaperPackage.Load(packageFolder);
            var definitions = package.PreferencesFile is { } file ? PreferenceDefinitions.Load(package.Assets, file) : PreferenceDefinitions.Empty;
            if (definitions.All.Count == 0) return $"Setting keys of '{package.Name}': it has no preferences.";
            var width = definitions.All.Max(d => d.Key.Length) + 2;
            var rows = definitions.All.Select(d => $"  {d.Key.PadRight(width)}{Describe(d)}");
            return $"Setting keys of '{package.Name}' (socket and preferences folder named {UserFolders.SafeSegment(package.Name)}):{Environment.NewLine}{string.Join(Environment.NewLine, rows)}";
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return $"Setting keys: the package in {packageFolder} cannot be read ({e.Message}).";
        }
    }

    // A playlist's player takes the keys of whichever of its packages plays.
    private static string PlaylistText(string file)
    {
        try
        {
            var folders = Playlists.PlaylistFile.Load(file).Items.Select(i => i.Package).Distinct();
            return string.Join(Environment.NewLine + Environment.NewLine, folders.Select(Text));
        }
        catch (InvalidDataException e)
        {
            return $"Setting keys: {e.Message}.";
        }
    }

    private static string Describe(PreferenceDefinition d) => d.Kind switch
    {
        // A script sends the value; where the window shows a label instead, both are named.
        PreferenceKind.List => $"one of {string.Join(", ", d.Options.Select((o, i) => string.Equals(d.LabelOf(i), o, StringComparison.OrdinalIgnoreCase) ? o : $"{o} ({d.LabelOf(i)})"))} (default {d.Default})",
        PreferenceKind.Slider or PreferenceKind.Integer when d.Min > int.MinValue || d.Max < int.MaxValue =>
            $"{d.Kind.ToString().ToLowerInvariant()} {PreferenceDefinition.FormatNumber(d.Min)}..{PreferenceDefinition.FormatNumber(d.Max)} (default {d.Default})",
        // A colour travels as its ARGB integer; people read it as the hex that package files use.
        PreferenceKind.Colour when PreferenceColour.TryParse(d.Default, out var argb) => $"colour, sent as the ARGB integer (default {PreferenceColour.FromArgb(argb).ToHex()})",
        _ => $"{d.Kind.ToString().ToLowerInvariant()} (default {d.Default})",
    };
}
