// How a stored values file holds its values: a package's preferences under "values" as value
// texts, which scripts and older players read; the player's own settings at the top of the file
// with switches as true/false, a file a person may well write by hand.
namespace Vesk.Desktop.Preferences;

internal sealed record PreferenceFileLayout(string FileName, string? ValuesProperty, bool SwitchesAsJson, string Label)
{
    public const string PackageFileName = "preferences.json";

    /// <summary>A package's preferences file: { "values": { "key": "text", ... } }.</summary>
    public static PreferenceFileLayout Package { get; } = new(PackageFileName, "values", SwitchesAsJson: false, "Preferences");

    /// <summary>The player's settings file: { "mute": false, "fullRedraw": false }.</summary>
    public static PreferenceFileLayout Player { get; } = new("player.json", null, SwitchesAsJson: true, "Player settings");
}
