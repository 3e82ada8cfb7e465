// How settings reach a package's scenes: the settings window sends each preference's key, and a
// setting controller hears the key that is its SettingKey. A preference no controller hears does
// nothing, and a controller whose key no preference sends never changes (both warnings); each
// choice of a controller that takes file names (or skybox ids) must name one that is there, and
// so must the controller's own default (errors).
// Reads: the controllers of the built scenes, the preferences read, the package's files.
using Corvane.Engine.Content;
using Corvane.Vesk.Settings;

namespace Vesk.Authoring.Checking;

internal static class SettingKeysCheck
{
    /// <summary>A setting controller of a scene, with the file and the place it was written at.</summary>
    public sealed record Listener(SettingController Controller, CheckedFile File, string Place);

    /// <param name="preferences">The preferences file (null when the package has none) and what it offers.</param>
    public static void Run(AssetStore assets, CheckedFile? preferences, IReadOnlyList<OfferedPreference> offered, IReadOnlyList<Listener> listeners, ProblemList problems)
    {
        var heard = new HashSet<string>(listeners.Select(l => l.Controller.SettingKey), StringComparer.Ordinal);
        for (int i = 0; i < offered.Count; i++)
            if (!heard.Contains(offered[i].Key))
                preferences!.Warning(problems, JsonPositions.Index("preferences", i), $"no scene listens to the preference '{offered[i].Key}': no setting controller has it as its SettingKey");

        var sent = offered.Select(p => p.Key).ToList();
        // A package with no preferences file sends nothing; its controllers keep their defaults, which is no mistake.
        if (preferences is not null)
            foreach (var l in listeners)
                if (!sent.Contains(l.Controller.SettingKey))
                    l.File.Warning(problems, FieldPlace(l, nameof(SettingController.SettingKey)), $"no preference sends the setting key '{l.Controller.SettingKey}' that this {l.Controller.GetType().Name} listens to");

        foreach (var l in listeners.Where(l => ChoiceFiles.NamesFiles(l.Controller)))
        {
            if (ChoiceFiles.DefaultOf(l.Controller) is { } start && ChoiceFiles.Missing(l.Controller, start.Value, assets) is { } missingDefault)
                l.File.Error(problems, FieldPlace(l, start.Field), $"the {start.Field} '{start.Value}': {missingDefault}");
            int index = sent.IndexOf(l.Controller.SettingKey);
            if (index < 0) continue;
            var options = offered[index].Options;
            var optionsPlace = JsonPositions.Key(JsonPositions.Index("preferences", index), "options");
            for (int o = 0; o < options.Count; o++)
                if (ChoiceFiles.Missing(l.Controller, options[o], assets) is { } missing)
                    preferences!.Error(problems, JsonPositions.Index(optionsPlace, o), $"the choice '{options[o]}' of '{offered[index].Key}': {missing}");
        }
    }

    /// <summary>Where the scene sets the field, or the component when it leaves the field at its default.</summary>
    private static string FieldPlace(Listener l, string field) =>
        l.File.Nearest(JsonPositions.Key(JsonPositions.Key(l.Place, "fields"), field), l.Place);
}
