// Reads a material from JSON, the same form inline in a scene file (a renderer's "SharedMaterial",
// the scene's "skybox") and in a material file of the package:
//   { "name": "Glow", "colors": { "_Color": "#FF8000" }, "textures": { "_FrontImage": "sky/front.png" } }
// Colours as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] (0..1); images by package path, decoded through
// the asset store and shared like every texture.
// Reads: the JSON value, images of the package through the asset store.
using System.Text.Json;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Content;

public static class MaterialReader
{
    /// <summary>A material file is a few lines; anything near this size is not one.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <param name="fail">Makes the error for a place in the JSON and a reason; it is thrown.</param>
    public static Material Read(JsonElement e, AssetStore store, string place, Func<string, string, Exception> fail)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(fail);
        if (e.ValueKind != JsonValueKind.Object)
            throw fail(place, $"expected a material: an object with \"colors\" and \"textures\", found {SceneFileJson.FormOf(e)}");
        var material = new Material();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in e.EnumerateObject())
        {
            var at = SceneFileJson.Key(place, property.Name);
            if (!seen.Add(property.Name)) throw fail(at, $"'{property.Name}' is given twice");
            switch (property.Name)
            {
                case "name":
                    if (property.Value.ValueKind != JsonValueKind.String) throw fail(at, $"expected a name in quotes, found {SceneFileJson.FormOf(property.Value)}");
                    material.Name = property.Value.GetString()!;
                    break;
                case "colors":
                    foreach (var (name, value, valueAt) in Entries(property.Value, at, fail))
                        Set(() => material.SetColor(name, ReadColor(value, valueAt, fail)), valueAt, fail);
                    break;
                case "textures":
                    foreach (var (name, value, valueAt) in Entries(property.Value, at, fail))
                        Set(() => material.SetTexture(name, ReadTexture(value, store, valueAt, fail)), valueAt, fail);
                    break;
                default:
                    throw fail(at, $"unknown key '{property.Name}'; expected one of: name, colors, textures");
            }
        }
        return material;
    }

    /// <summary>Reads a material file's text; errors name the file and the place in it.</summary>
    public static Material ReadFile(string path, string text, AssetStore store)
    {
        using (var document = SceneFileJson.ParseFile(path, text))
        {
            var material = Read(document.RootElement, store, SceneFileJson.TopLevel, (place, reason) => new InvalidDataException($"{path}: {place}: {reason}"));
            if (material.Name.Length == 0) material.Name = path;
            return material;
        }
    }

    private static IEnumerable<(string Name, JsonElement Value, string Place)> Entries(JsonElement e, string place, Func<string, string, Exception> fail)
    {
        if (e.ValueKind != JsonValueKind.Object) throw fail(place, $"expected an object of named properties, found {SceneFileJson.FormOf(e)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = SceneFileJson.Key(place, p.Name);
            if (!seen.Add(p.Name)) throw fail(at, $"'{p.Name}' is given twice");
            yield return (p.Name, p.Value, at);
        }
    }

    // The material's own checks (name length, number of properties, finite channels) in the reader's words.
    private static void Set(Action set, string place, Func<string, string, Exception> fail)
    {
        try
        {
            set();
        }
        catch (ArgumentException e)
        {
            throw fail(place, e.Message);
        }
    }

    private static Color ReadColor(JsonElement e, string place, Func<string, string, Exception> fail)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var hex)) return hex;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> f = stackalloc float[4];
            f[3] = 1f;
            int i = 0;
            bool numbers = true;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) { numbers = false; break; }
                f[i++] = (float)d;
            }
            if (numbers) return new Color(f[0], f[1], f[2], f[3]);
        }
        throw fail(place, $"expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {SceneFileJson.FormOf(e)}");
    }

    private static Texture ReadTexture(JsonElement e, AssetStore store, string place, Func<string, string, Exception> fail)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0)
            throw fail(place, $"expected a package path such as \"sky/front.png\", found {SceneFileJson.FormOf(e)}");
        var path = e.GetString()!;
        try
        {
            return store.LoadTexture(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw fail(place, $"the asset '{path}' is not in the package");
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or InvalidDataException or ArgumentException or IOException)
        {
            throw fail(place, ex.Message);
        }
    }
}
