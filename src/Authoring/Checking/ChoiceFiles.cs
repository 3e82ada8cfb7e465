// The setting controllers whose values name a file of the package (a picture of the resources
// folder, one of the streaming-assets folder, decoded as the player would) or an entry of their own list (a skybox id), and
// whether a value does: each option of a choice is checked, and each controller's own default.
// Reads: the package's files through its asset store.
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Settings;

namespace Vesk.Authoring.Checking;

internal static class ChoiceFiles
{
    /// <summary>Whether the component takes file names (or ids) as values.</summary>
    public static bool NamesFiles(Component c) => c is SpriteRosourceTexture or SpriteStreamingAssetsTexture or SkyboxMaterialSetting;

    /// <summary>The default value the controller starts with, if it names a file.</summary>
    public static (string Field, string Value)? DefaultOf(Component c) => c switch
    {
        SpriteRosourceTexture r => ("TestBG", r.TestBG),
        SpriteStreamingAssetsTexture s => ("DefaultTexture", s.DefaultTexture),
        _ => null,
    };

    /// <summary>Null when the value names something that is there; else what is missing.</summary>
    public static string? Missing(Component c, string value, AssetStore assets)
    {
        try
        {
            switch (c)
            {
                case SpriteRosourceTexture r:
                    if (assets.ResourcesFolder is null) return "the package names no resources folder (\"resources\" in package.json)";
                    return assets.FindResourceSprite(r.ResourceDir + value) is null
                        ? $"no picture '{assets.ResourcesFolder}/{r.ResourceDir}{value}' (.png, .jpg or .jpeg) is in the package"
                        : null;
                case SpriteStreamingAssetsTexture s:
                    var relative = s.Directory + value;
                    var full = Path.Combine(assets.StreamingAssetsPath!, relative);
                    if (!PackageFiles.IsReadable(full, assets.StreamingAssetsPath))
                        return $"no file '{assets.StreamingAssetsFolder}/{relative}' is in the package's streaming-assets folder";
                    // Decoded as the background load decodes it, so a picture too large or broken is found too.
                    Texture.Decode(assets.ReadStreamingAsset(full, PackageFiles.MaxFileBytes), relative);
                    return null;
                case SkyboxMaterialSetting sky:
                    return sky.Skyboxes.Any(e => e is not null && string.Equals(e.id, value, StringComparison.Ordinal))
                        ? null
                        : $"no skybox of {sky.SceneObject.Name} has the id '{value}' (its ids: {string.Join(", ", sky.Skyboxes.Select(e => e?.id))})";
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidDataException or ArgumentException or IOException)
        {
            return e.Message;
        }
    }
}
