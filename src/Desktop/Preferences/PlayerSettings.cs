// The player's own settings, beside every package's preferences: kept in the player's
// configuration folder as player.json ({"mute": false, "fullRedraw": false}) with the same store
// as a package's values, and shown in the settings window under the package's rows.
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Preferences;

internal static class PlayerSettings
{
    public const string Mute = "mute";
    public const string FullRedraw = "fullRedraw";

    public static PreferenceDefinitions Definitions { get; } = new(
    [
        new PreferenceDefinition
        {
            Key = Mute, Kind = PreferenceKind.Switch, Title = "Mute", Default = "False",
            Summary = "Silence the wallpaper's sound, now and at every start (--mute, vesk.mute and vesk.unmute change only the run they are given to)",
        },
        new PreferenceDefinition
        {
            Key = FullRedraw, Kind = PreferenceKind.Switch, Title = "Full redraw", Default = "False",
            Summary = "Repaint the whole window in every frame, not only what changed: the same picture at a higher cost (--full-redraw turns it on for one run)",
        },
    ]);

    /// <summary>The settings with this user's stored values.</summary>
    public static UserPreferences ForUser(Log log, Func<string, string?>? environment = null) =>
        new(Definitions, new PreferenceStore(UserFolders.PlayerConfigFolder(environment), log, PreferenceFileLayout.Player), log);

    public static bool IsOn(UserPreferences settings, string key) => settings.Get(key) == "True";
}
