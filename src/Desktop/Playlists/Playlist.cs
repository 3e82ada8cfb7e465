// A playlist: the packages the player goes through, each for a number of seconds or while the local
// time is in a window of the day, in the file's order or shuffled, with a cross-fade from one to the
// next. Read from a JSON file by PlaylistFile; played by PlaylistSchedule and PlaylistFeature.
namespace Vesk.Desktop.Playlists;

internal sealed record Playlist(string File, IReadOnlyList<PlaylistItem> Items, bool Shuffle, double CrossFadeSeconds)
{
    public const double DefaultCrossFadeSeconds = 2;

    /// <summary>The name the playlist's player goes by (its control socket): the file's name without ".json".</summary>
    public string Name => NameOf(File);

    public static string NameOf(string file) => Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(file));
}

/// <param name="Package">The package folder's full path.</param>
/// <param name="Seconds">How long the item plays before the next; null for as long as its window lasts.</param>
/// <param name="Window">The time of day the item plays in; null for an item of the rotation.</param>
internal sealed record PlaylistItem(string Package, double? Seconds, TimeWindow? Window);
