// What the state query tells besides the run-state: the package that plays and the wallpaper's
// colours. The colours are asked for when the query comes (from the control channel's thread).
using Vesk.Desktop.Colours;

namespace Vesk.Desktop.RunState;

public sealed record PlayerFacts(string? PackageName, string? PackageFolder, Func<WallpaperColours?> Colours);
