// Reads a scene file (JSON) into a scene that is built but not yet loaded: objects with their
// active flags, poses, components and children; component fields set by name through their
// editable fields; references to objects, transforms and components resolved by path once every
// object exists; sprites, textures and materials loaded through the world's asset store; the
// scene's skybox and the frame rate it asks for. Any error stops the
// read with a SceneFileException naming the file, the place and the reason, and since nothing is
// loaded until the whole scene is built, a scene that fails never half-runs.
// Reads: the file's text, the world's assets, the component classes of ComponentTypeRegistry.
using System.Collections.Concurrent;
using System.Text.Json;

namespace Corvane.Engine.Content;

public sealed class SceneFileReader : ISceneReader
{
    private static readonly ConcurrentDictionary<Type, Func<AssetStore, string, Asset>> AssetLoaders = new()
    {
        [typeof(Rendering.Texture)] = static (store, path) => store.LoadTexture(path),
        [typeof(Rendering.Sprite)] = static (store, path) => store.LoadSprite(path),
        [typeof(Rendering.Material)] = static (store, path) => store.LoadMaterial(path),
    };

    /// <summary>
    /// Lets scene files name assets of another kind by a package path. Without a loader, such a
    /// path must name an asset registered with the world's asset store.
    /// </summary>
    public static void RegisterAssetLoader<T>(Func<AssetStore, string, T> load) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(load);
        AssetLoaders[typeof(T)] = (store, path) => load(store, path);
    }

    internal static Func<AssetStore, string, Asset>? AssetLoaderFor(Type type) => AssetLoaders.GetValueOrDefault(type);

    /// <exception cref="SceneFileException">The text is not a readable scene.</exception>
    public BuiltScene Read(World world, string path, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            // Text handed in directly (not through a file reader) may still start with a byte order mark.
            document = JsonDocument.Parse(text.AsMemory().TrimStart('\uFEFF'), SceneFileJson.Options);
        }
        catch (JsonException e)
        {
            var place = $"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}";
            throw new SceneFileException(path, place, SceneFileJson.SyntaxReason(e), e);
        }
        using (document)
        {
            if (SceneFileJson.FindUnreadableText(document.RootElement, SceneFileJson.TopLevel) is { } unreadable)
                throw new SceneFileException(path, unreadable, SceneFileJson.UnreadableTextReason);
            // The world opens a build around a load already; opening one here too keeps a direct call
            // from running creation steps on a scene that is not loaded.
            world.BeginBuild();
            try
            {
                return new SceneFileBuild(world, path).Run(document.RootElement);
            }
            finally
            {
                world.EndBuild();
            }
        }
    }
}
