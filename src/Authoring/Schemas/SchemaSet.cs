// Every schema vesk schema writes, by file name.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vesk.Authoring.Schemas;

/// <summary>
/// Gathers the package's schemas with their file names, building them anew on each call, and turns
/// one into the text that PackageTemplate puts in a new package.
/// </summary>
public static class SchemaSet
{
    public static IReadOnlyList<(string FileName, JsonObject Schema)> Make() =>
    [
        (PackageSchemas.ManifestFile, PackageSchemas.Manifest()),
        (PackageSchemas.PreferencesFile, PackageSchemas.Preferences()),
        (PackageSchemas.MaterialFile, PackageSchemas.Material()),
        (SceneSchema.FileName, SceneSchema.Make()),
    ];

    /// <summary>
    /// ToJsonString ends without a line break, so one is added.
    /// </summary>
    public static string Text(JsonObject schema) => schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
}
