// The one place that lists the player's features, in the order they are called each frame.
// Features that take input first (panels that claim the keyboard) come before those that only
// watch it.
using Vesk.Desktop.Colours;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Control;
using Vesk.Desktop.Diagnostics;
using Vesk.Desktop.Guides;
using Vesk.Desktop.Hosting.DesktopManagers;
using Vesk.Desktop.Input;
using Vesk.Desktop.Overlay;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Playlists;
using Vesk.Desktop.Preferences;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;

namespace Vesk.Desktop.Features;

internal static class PlayerFeatureList
{
    /// <param name="playlist">The playlist that plays; null when a package was given.</param>
    public static List<IPlayerFeature> Create(PlayerOptions options, Playlist? playlist = null)
    {
        List<IPlayerFeature> features =
        [
            // Scene text first, so the panels drawn after it stay readable on top of it.
            new TextElementOverlay(),
            new SettingsPanel(),
            new PlayerKeys(),
            new FrameStatistics(options.ShowStatistics),
            new LauncherPagesFeature(options.StartPage),
            new PointerFeature(),
            new TiltFeature(),
            new OrientationFeature(),
            new MeshFeature(),
            // After the meshes, whose depth hides the particles behind them.
            new ParticleFeature(),
            // After everything of the scene and before the guides and the player's overlays.
            new ColoursFeature(),
            // Over the meshes and particles, so a path is seen in front of what it passes behind.
            new GuideFeature(options.ShowGuides),
            new PhoneFeature(),
            new PlayerSettingsFeature(),
            new ControlFeature(),
            new LogOverlay(),
        ];
        if (options.Desktop) features.Add(new ForeignDesktopNotice());
        // Its cross-fade lies over everything of the scene, text too, and under the player's panels.
        if (playlist is not null) features.Insert(1, new PlaylistFeature(playlist, options.Seed));
        if (options.Watch) features.Add(new Watch.WatchFeature());
        if (options.MemoryLogFile is { } memoryLog) features.Add(new MemoryLog(memoryLog, options.MemoryInterval));
        return features;
    }
}
