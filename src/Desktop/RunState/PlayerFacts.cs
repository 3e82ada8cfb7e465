// What the state query tells besides the run-state: the package that plays, the playlist and its
// position, and the wallpaper's colours. The player makes a new one whenever another package plays;
// the colours are asked for when the query comes (from the control channel's thread).
using Vesk.Desktop.Colours;

namespace Vesk.Desktop.RunState;

internal sealed record PlayerFacts(string? PackageName, string? PackageFolder, Func<WallpaperColours?> Colours)
{
    /// <summary>The playlist that plays and its current item; null without a playlist.</summary>
    public PlaylistPosition? Playlist { get; init; }
}

/// <param name="File">The playlist file's full path.</param>
/// <param name="Index">The current item's place in the file's "items", from 0.</param>
/// <param name="Count">The number of items in the file.</param>
internal sealed record PlaylistPosition(string File, int Index, int Count);
