// Assets of one wallpaper package: paths inside the package folder resolved and read safely
// through PackageFiles (nothing outside the folder is ever read, however links lead), textures and
// sprites decoded once and shared, and assets registered from code under a name. The package's
// streaming-assets folder (files that URL requests may read) is read here too, held to that folder.
// Reads: files of the package folder.
using System.Collections.Concurrent;
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Content;

public sealed class AssetStore
{
    private readonly ConcurrentDictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    private readonly string? _root;

    /// <param name="root">The package folder; null for a store that holds registered assets only.</param>
    public AssetStore(string? root)
    {
        _root = root is null ? null : Path.GetFullPath(root);
    }

    public string? Root => _root;

    /// <summary>The streaming-assets folder of a package that names none.</summary>
    public const string DefaultStreamingAssetsFolder = "streaming";

    private readonly string _streamingAssetsFolder = DefaultStreamingAssetsFolder;

    /// <summary>
    /// The folder of the package, relative to it, whose files URL requests may read. Nothing
    /// outside it is read that way, not even the rest of the package.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The folder would lie outside the package.</exception>
    public string StreamingAssetsFolder
    {
        get => _streamingAssetsFolder;
        init => _streamingAssetsFolder = Normalize(value).TrimEnd('/');
    }

    /// <summary>The full path of the streaming-assets folder; null for a store without a package.</summary>
    public string? StreamingAssetsPath => _root is null ? null : Path.GetFullPath(Path.Combine(_root, _streamingAssetsFolder));

    /// <summary>
    /// The bytes of a file that really lies inside the streaming-assets folder (links that lead
    /// elsewhere, the rest of the package included, are refused), read as <see cref="PackageFiles"/> reads.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path or where it leads lies outside the folder.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there, or the package has no such folder.</exception>
    public byte[] ReadStreamingAsset(string fullPath, long limit)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        var folder = StreamingAssetsPath ?? throw new FileNotFoundException("There is no package, so there is no streaming-assets folder.");
        if (fullPath.Contains('\0')) throw new ArgumentException("A path holds a NUL character.");
        var full = Path.GetFullPath(fullPath);
        if (!IsUnder(full, folder)) throw new UnauthorizedAccessException($"'{fullPath}' lies outside the streaming-assets folder.");
        if (!Directory.Exists(folder)) throw new FileNotFoundException($"The package has no streaming-assets folder '{_streamingAssetsFolder}'.");
        // The folder itself may be a link: it must still lead to a place inside the package.
        var realFolder = PackageFiles.RealFolder(folder);
        var realRoot = PackageFiles.RealFolder(_root!);
        if (realFolder != realRoot && !IsUnder(realFolder, realRoot))
            throw new UnauthorizedAccessException($"The streaming-assets folder '{_streamingAssetsFolder}' links outside the package.");
        return PackageFiles.ReadAllBytes(full, folder, limit);
    }

    /// <summary>Makes an asset available under a path, as if it were a file of the package.</summary>
    public void Register(string path, Asset asset) => _cache[Normalize(path)] = asset;

    /// <summary>
    /// The full path of a file inside the package. Absolute paths and ".." segments are refused with
    /// <see cref="UnauthorizedAccessException"/>. Links are not followed here: reading through
    /// <see cref="ReadBytes"/> or <see cref="ReadText"/> checks where the opened file really lies.
    /// </summary>
    public string ResolvePath(string relativePath)
    {
        if (_root is null) throw new FileNotFoundException($"'{relativePath}' is not a registered asset and there is no package folder.");
        var normalized = Normalize(relativePath);
        var full = Path.GetFullPath(Path.Combine(_root, normalized));
        if (!IsUnder(full, _root))
            throw new UnauthorizedAccessException($"'{relativePath}' lies outside the package.");
        return full;
    }

    private static bool IsUnder(string path, string folder)
    {
        var withSlash = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, StringComparison.Ordinal);
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').Trim();
        if (p.Length == 0) throw new ArgumentException("An asset path is empty.");
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':'))
            throw new UnauthorizedAccessException($"'{path}' is not a path inside the package.");
        foreach (var segment in p.Split('/'))
            if (segment == "..") throw new UnauthorizedAccessException($"'{path}' lies outside the package.");
        return p;
    }

    public bool Exists(string relativePath)
    {
        if (_cache.ContainsKey(Normalize(relativePath))) return true;
        return _root is not null && PackageFiles.IsReadable(ResolvePath(relativePath), _root);
    }

    /// <summary>The bytes of a regular file that really lies inside the package (see <see cref="PackageFiles"/>).</summary>
    public byte[] ReadBytes(string relativePath) => PackageFiles.ReadAllBytes(ResolvePath(relativePath), _root);

    /// <summary>The text of a regular file that really lies inside the package (see <see cref="PackageFiles"/>).</summary>
    public string ReadText(string relativePath) => PackageFiles.ReadAllText(ResolvePath(relativePath), _root);

    /// <summary>
    /// The text of a file named by its full path, such as an entry of the scene list: one inside the
    /// package folder is held to the package like any asset; one elsewhere, which only the host can
    /// name, is read when it is a regular file.
    /// </summary>
    public string ReadTextAt(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        var inside = _root is not null && fullPath.Length > 0 && !fullPath.Contains('\0') && IsUnder(Path.GetFullPath(fullPath), _root);
        return PackageFiles.ReadAllText(fullPath, inside ? _root : null);
    }

    public Texture LoadTexture(string relativePath)
    {
        var key = Normalize(relativePath);
        if (_cache.TryGetValue(key, out var cached))
            return cached as Texture ?? throw new InvalidDataException($"'{relativePath}' is not a texture.");
        var texture = Texture.Decode(ReadBytes(relativePath), key);
        _cache[key] = texture;
        return texture;
    }

    /// <summary>A sprite over a whole texture (or a rectangle of it); the same options give the same sprite.</summary>
    public Sprite LoadSprite(string relativePath, PixelRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        var key = Normalize(relativePath);
        bool plain = rect is null && pivot is null && pixelsPerUnit == Sprite.DefaultPixelsPerUnit;
        var spriteKey = plain ? "sprite:" + key : $"sprite:{key}|{rect}|{pivot}|{pixelsPerUnit}";
        if (_cache.TryGetValue(spriteKey, out var cached)) return (Sprite)cached;
        if (plain && _cache.TryGetValue(key, out var registered) && registered is Sprite s) return s;
        var sprite = new Sprite(LoadTexture(relativePath), rect, pivot, pixelsPerUnit) { Name = key };
        _cache[spriteKey] = sprite;
        return sprite;
    }

    /// <summary>An asset registered under the path, if any.</summary>
    public T? GetRegistered<T>(string path) where T : Asset =>
        _cache.TryGetValue(Normalize(path), out var a) ? a as T : null;
}
