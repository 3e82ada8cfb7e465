// An asset bundle: package files that arrived together in one zip, fetched by name. A name is the
// file's path inside the bundle ("bgs/01.png"), or that path without its extension ("bgs/01")
// when only one file has it. Images are decoded when first fetched and then shared.
// Reads: the entries AssetBundleReader took out of the zip.
using Corvane.Engine.Audio;
using Corvane.Engine.Content;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Requests;

public sealed class AssetBundle : Asset
{
    private readonly Dictionary<string, byte[]> _files;
    private readonly Dictionary<string, string?> _withoutExtension = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _decoded = new(StringComparer.Ordinal);

    internal AssetBundle(Dictionary<string, byte[]> files, string name)
    {
        _files = files;
        Name = name;
        foreach (var path in files.Keys)
        {
            int dot = path.LastIndexOf('.');
            if (dot <= path.LastIndexOf('/') + 1) continue;
            var stem = path[..dot];
            // Two files with one stem ("a.png", "a.txt") make the stem name neither.
            _withoutExtension[stem] = _withoutExtension.ContainsKey(stem) ? null : path;
        }
    }

    /// <summary>The paths of the bundle's files.</summary>
    public IReadOnlyCollection<string> Names => _files.Keys;

    public bool Contains(string name) => PathOf(name) is not null;

    /// <summary>The bytes of a file, or null when the bundle has none of that name.</summary>
    public byte[]? LoadBytes(string name) => PathOf(name) is { } path ? _files[path] : null;

    public string? LoadText(string name) => LoadBytes(name) is { } bytes ? ResponseText.Decode(bytes) : null;

    /// <summary>The image of that name decoded, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is not an image that may be decoded.</exception>
    public Texture? LoadTexture(string name)
    {
        if (PathOf(name) is not { } path) return null;
        if (_decoded.TryGetValue(path, out var known)) return known as Texture ?? (known as Sprite)?.Texture;
        var texture = Texture.Decode(_files[path], Name + "/" + path);
        _decoded[path] = texture;
        return texture;
    }

    /// <summary>A sprite over the whole image of that name (pivot at its centre), or null when there is none.</summary>
    public Sprite? LoadSprite(string name)
    {
        if (PathOf(name) is not { } path) return null;
        if (_decoded.TryGetValue(path, out var known) && known is Sprite sprite) return sprite;
        var texture = LoadTexture(path)!;
        sprite = new Sprite(texture) { Name = texture.Name };
        _decoded[path] = sprite;
        return sprite;
    }

    /// <summary>The sound of that name decoded, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound that may be decoded.</exception>
    public AudioClip? LoadAudioClip(string name)
    {
        if (PathOf(name) is not { } path) return null;
        if (_decoded.TryGetValue(path, out var known) && known is AudioClip clip) return clip;
        clip = AudioClip.Decode(_files[path], Name + "/" + path);
        _decoded[path] = clip;
        return clip;
    }

    /// <summary>A file as bytes, text, a texture, a sprite or an audio clip; null when there is none of that name.</summary>
    /// <exception cref="NotSupportedException">The type is none of those.</exception>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (typeof(T) == typeof(byte[])) return LoadBytes(name) as T;
        if (typeof(T) == typeof(string)) return LoadText(name) as T;
        if (typeof(T) == typeof(Texture)) return LoadTexture(name) as T;
        if (typeof(T) == typeof(Sprite)) return LoadSprite(name) as T;
        if (typeof(T) == typeof(AudioClip)) return LoadAudioClip(name) as T;
        throw new NotSupportedException($"An asset bundle offers bytes, text, textures, sprites and audio clips, not {typeof(T).Name}.");
    }

    private string? PathOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_files.ContainsKey(name)) return name;
        return _withoutExtension.TryGetValue(name, out var path) ? path : null;
    }
}
