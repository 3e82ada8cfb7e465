// The starting packages of vesk new: the files every template shares (the bootstrap scene, the
// manifest, the README, the painting helpers, the JSON Schemas its files name with "$schema") and the template's own (the main scene, the
// preferences, the painting script and the pictures it painted), kept in this assembly. Text
// files name the package as {{name}}; the pictures are copied as they are.
// Reads: the assembly's embedded Templates/ files.
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vesk.Authoring.Templates;

public sealed class PackageTemplate
{
    private const string Prefix = "Templates/";
    private const string Common = "common";

    private static readonly Assembly Files = typeof(PackageTemplate).Assembly;

    private PackageTemplate(string name, string about)
    {
        Name = name;
        About = about;
    }

    public string Name { get; }

    /// <summary>What the template makes, for the package's description and README.</summary>
    public string About { get; }

    public static IReadOnlyList<PackageTemplate> All { get; } =
    [
        new("flat", "A still evening sky with a sun that circles it: one camera, two sprites and a rotation."),
        new("parallax", "A sky and two bands of hills that slide at their own pace as the launcher pages turn."),
        new("3d", "A planet and its moon in 3D; the launcher pages swing the camera round them."),
        new("particles", "Snow falling through a night sky: one particle system whose amount is a preference."),
    ];

    public static PackageTemplate? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>The folder of the package that holds the schemas its files name with "$schema".</summary>
    public const string SchemasFolder = "schemas";

    /// <summary>The package's files: path inside the package and content, names filled in, and the schemas its files name.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> FilesFor(string packageName)
    {
        foreach (var (fileName, schema) in Schemas.SchemaSet.Make())
            yield return ($"{SchemasFolder}/{fileName}", Encoding.UTF8.GetBytes(Schemas.SchemaSet.Text(schema)));
        foreach (var folder in new[] { Common, Name })
        {
            var start = Prefix + folder + "/";
            foreach (var resource in Files.GetManifestResourceNames().Where(r => r.StartsWith(start, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                var path = resource[start.Length..];
                yield return (path, Fill(path, Read(resource), packageName));
            }
        }
    }

    private static byte[] Read(string resource)
    {
        using var stream = Files.GetManifestResourceStream(resource)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private byte[] Fill(string path, byte[] bytes, string packageName)
    {
        var ending = Path.GetExtension(path);
        if (ending is not (".json" or ".md")) return bytes;
        // In JSON the name stands inside quotes, so it is written as JSON writes a text.
        string Escape(string s) => ending == ".json" ? JsonEncodedText.Encode(s, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() : s;
        var text = Encoding.UTF8.GetString(bytes)
            .Replace("{{name}}", Escape(packageName), StringComparison.Ordinal)
            .Replace("{{about}}", Escape(About), StringComparison.Ordinal)
            .Replace("{{template}}", Name, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text);
    }
}
