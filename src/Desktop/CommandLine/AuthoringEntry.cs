// The headless tools behind `vesk check`, `vesk schema` and `vesk new`, made with the player's
// reader of preference files, so a check reads them as the player does.
using Vesk.Authoring.Checking;
using Vesk.Authoring.Commands;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop.CommandLine;

internal static class AuthoringEntry
{
    public static AuthoringCommands Commands { get; } = new(ReadPreferences);

    /// <summary>Reads a package's preferences file as the player does, for the checks.</summary>
    public static IReadOnlyList<OfferedPreference> ReadPreferences(Corvane.Engine.Content.AssetStore package, string file) =>
        PreferenceDefinitions.Load(package, file).All.Select(d => new OfferedPreference(d.Key, d.Options)).ToArray();
}
