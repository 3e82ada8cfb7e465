// A wallpaper package: a folder with "package.json" (name, scene list, launcher pages, the name of
// the object that receives the phone's messages, the preferences file, the built-in resources
// folder, the streaming-assets folder) and its scenes and assets.
// Reads: the package folder's package.json (through PackageFiles: a regular file inside the folder).
using System.Text.Json;

namespace Corvane.Engine.Content;

public sealed class WallpaperPackage
{
    public const string ManifestName = "package.json";

    private WallpaperPackage(string folder, string manifestPath, Manifest manifest)
    {
        Folder = folder;
        Name = manifest.Name ?? System.IO.Path.GetFileName(folder);
        Assets = AssetsOf(folder, manifestPath, manifest.StreamingAssets);
        Scenes = (manifest.Scenes ?? []).Select((scene, i) => ScenePath(manifestPath, scene, i)).ToArray();
        Pages = manifest.Pages is > 0 and <= 64 ? manifest.Pages.Value : 5;
        EventsObject = string.IsNullOrWhiteSpace(manifest.EventsObject) ? "EventsProxy" : manifest.EventsObject;
        PreferencesFile = manifest.Preferences;
        Seed = manifest.Seed;
        if (manifest.Resources is { } resources)
        {
            try
            {
                Assets.ResourcesFolder = resources;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException)
            {
                throw new InvalidDataException($"{manifestPath}: resources: {e.Message}", e);
            }
        }
    }

    public string Folder { get; }
    public string Name { get; }
    public AssetStore Assets { get; }

    /// <summary>Full paths of the scene files by build index.</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>Number of launcher pages the player offers.</summary>
    public int Pages { get; }

    /// <summary>Name of the scene object that carries the event hub (target of incoming messages).</summary>
    public string EventsObject { get; }

    /// <summary>The seed the package's worlds start from (see World.FixedSeed), if it names one.</summary>
    public int? Seed { get; }

    /// <summary>The folder of built-in resources inside the package (see AssetStore.FindResourceSprite), if it has one.</summary>
    public string? ResourcesFolder => Assets.ResourcesFolder;

    /// <summary>Path of the preferences definition file inside the package, if it has one.</summary>
    public string? PreferencesFile { get; }

    /// <summary>A manifest is a few lines; anything near this size is not one.</summary>
    public const long MaxManifestBytes = 1024 * 1024;

    /// <exception cref="FileNotFoundException">The folder has no manifest.</exception>
    /// <exception cref="InvalidDataException">The manifest cannot be read or is wrong; the message says where and why.</exception>
    public static WallpaperPackage Load(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        var manifestPath = System.IO.Path.Combine(full, ManifestName);
        string text;
        try
        {
            text = PackageFiles.ReadAllText(manifestPath, full, MaxManifestBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"'{full}' is not a wallpaper package: it has no {ManifestName}.", manifestPath, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{manifestPath}: {e.Message}", e);
        }
        var manifest = ReadManifest(manifestPath, text);
        if (manifest.Scenes is not { Length: > 0 })
            throw new InvalidDataException($"{manifestPath}: the package lists no scenes.");
        return new WallpaperPackage(full, manifestPath, manifest);
    }

    private string ScenePath(string manifestPath, string? scene, int index)
    {
        if (scene is null) throw new InvalidDataException($"{manifestPath}: scenes[{index}]: expected the path of a scene file, found null.");
        try
        {
            return Assets.ResolvePath(scene);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"{manifestPath}: scenes[{index}]: {e.Message}", e);
        }
    }

    private static AssetStore AssetsOf(string folder, string manifestPath, string? streamingAssets)
    {
        try
        {
            return new AssetStore(folder) { StreamingAssetsFolder = streamingAssets ?? AssetStore.DefaultStreamingAssetsFolder };
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"{manifestPath}: streamingAssets: {e.Message}", e);
        }
    }

    private static readonly string[] ManifestKeys = ["name", "scenes", "pages", "eventsObject", "preferences", "description", "seed", "resources", "streamingAssets"];

    // Each value is read by its key, so an error says in our words what was expected where; a
    // value of null is the same as none.
    private static Manifest ReadManifest(string manifestPath, string text)
    {
        using (var document = SceneFileJson.ParseFile(manifestPath, text))
        {
            InvalidDataException Fail(string place, string reason) => new($"{manifestPath}: {place}: {reason}.");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(SceneFileJson.TopLevel, $"expected an object with \"scenes\", found {SceneFileJson.FormOf(root)}");
            var manifest = new Manifest();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                var (key, value) = (property.Name, property.Value);
                if (!seen.Add(key)) throw Fail(key, $"'{key}' is given twice");
                if (Array.IndexOf(ManifestKeys, key) < 0) throw Fail(key, $"unknown key '{key}'; expected one of: {string.Join(", ", ManifestKeys)}");
                if (value.ValueKind == JsonValueKind.Null) continue;
                switch (key)
                {
                    case "name": manifest.Name = Text(value, key); break;
                    case "scenes": manifest.Scenes = Texts(value, key); break;
                    case "pages": manifest.Pages = Whole(value, key); break;
                    case "eventsObject": manifest.EventsObject = Text(value, key); break;
                    case "preferences": manifest.Preferences = Text(value, key); break;
                    case "description": _ = Text(value, key); break;
                    case "seed": manifest.Seed = Whole(value, key); break;
                    case "resources": manifest.Resources = Text(value, key); break;
                    case "streamingAssets": manifest.StreamingAssets = Text(value, key); break;
                }
            }
            return manifest;

            string Text(JsonElement e, string place) =>
                e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(place, $"expected a text in quotes, found {SceneFileJson.FormOf(e)}");

            int Whole(JsonElement e, string place) =>
                e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) ? n : throw Fail(place, $"expected a whole number from {int.MinValue} to {int.MaxValue}, found {SceneFileJson.FormOf(e)}");

            string?[] Texts(JsonElement e, string place)
            {
                if (e.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected an array of scene file paths, found {SceneFileJson.FormOf(e)}");
                var texts = new string?[e.GetArrayLength()];
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    texts[i] = item.ValueKind == JsonValueKind.Null ? null : Text(item, SceneFileJson.Index(place, i));
                    i++;
                }
                return texts;
            }
        }
    }

    private sealed class Manifest
    {
        public string? Name { get; set; }
        public string?[]? Scenes { get; set; }
        public int? Pages { get; set; }
        public string? EventsObject { get; set; }
        public string? Preferences { get; set; }
        public int? Seed { get; set; }
        public string? Resources { get; set; }
        public string? StreamingAssets { get; set; }
    }
}
