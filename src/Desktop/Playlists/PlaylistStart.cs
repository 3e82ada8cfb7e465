// The command line's check of a playlist before any window opens: a file that does not read or
// parse, or one none of whose packages exists, is one line and exit code 2. Single missing
// packages are only skipped, with a line each in the player's log (PlaylistFeature).
namespace Vesk.Desktop.Playlists;

internal static class PlaylistStart
{
    /// <summary>The playlist, or null and why it cannot be played.</summary>
    public static Playlist? Check(string path, out string? error)
    {
        error = null;
        Playlist playlist;
        try
        {
            playlist = PlaylistFile.Load(path);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
        if (playlist.Items.Any(item => Directory.Exists(item.Package))) return playlist;
        error = $"none of the packages of the playlist {playlist.File} exists (the first is {playlist.Items[0].Package})";
        return null;
    }
}
