// Assets of one wallpaper package: paths inside the package folder resolved and read safely
// through PackageFiles (nothing outside the folder is ever read, however links lead), textures,
// sprites and material files decoded once and shared, assets registered from code under a name,
// the built-in resources found by path without extension, the release of what was decoded from
// files and nothing uses any more (World.ReleaseUnusedAssets), and the package's streaming-assets
// folder (files that URL requests may read), held to that folder.
// Reads: files of the package folder.
using System.Collections.Concurrent;
using System.Numerics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Content;

public sealed class AssetStore
{
    /// <summary>The endings tried, in this order, for a built-in resource named without one.</summary>
    public static readonly IReadOnlyList<string> ResourceImageEndings = [".png", ".jpg", ".jpeg"];

    private readonly ConcurrentDictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    // Registered assets have no file to be read again from, so a release never drops them.
    private readonly ConcurrentDictionary<string, bool> _registered = new(StringComparer.Ordinal);
    private readonly string? _root;
    private string? _resourcesFolder;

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
    public void Register(string path, Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path);
        _cache[key] = asset;
        _registered[key] = true;
    }

    /// <summary>
    /// The folder of the package that holds its built-in resources (a path inside the package), or
    /// null when the package has none.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leaves the package.</exception>
    public string? ResourcesFolder
    {
        get => _resourcesFolder;
        set => _resourcesFolder = value is null ? null : Normalize(value).TrimEnd('/');
    }

    /// <summary>Grows each time a release drops a texture, so the player knows to free GPU copies.</summary>
    public long ReleaseGeneration { get; private set; }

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

    /// <summary>A material file of the package (see <see cref="MaterialReader"/>), read once and shared.</summary>
    public Material LoadMaterial(string relativePath)
    {
        var key = Normalize(relativePath);
        if (_cache.TryGetValue("material:" + key, out var cached)) return (Material)cached;
        if (_cache.TryGetValue(key, out var registered))
            return registered as Material ?? throw new InvalidDataException($"'{relativePath}' is not a material.");
        var text = PackageFiles.ReadAllText(ResolvePath(relativePath), _root, MaterialReader.MaxFileBytes);
        var material = MaterialReader.ReadFile(key, text, this);
        _cache["material:" + key] = material;
        return material;
    }

    /// <summary>
    /// A built-in resource's sprite by its path inside the resources folder without an ending
    /// ("bgs/01" finds "bgs/01.png", else ".jpg", else ".jpeg"); null when there is no such image.
    /// A path that names its ending is found as it is.
    /// </summary>
    /// <exception cref="InvalidOperationException">The package has no resources folder.</exception>
    /// <exception cref="UnauthorizedAccessException">The path leaves the resources folder.</exception>
    /// <exception cref="InvalidDataException">The image exists but cannot be decoded, or is too large.</exception>
    public Sprite? FindResourceSprite(string path)
    {
        foreach (var candidate in ResourceCandidates(path))
        {
            try
            {
                return LoadSprite(candidate);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Not under this ending: the next one is tried.
            }
        }
        return null;
    }

    /// <summary>The texture of <see cref="FindResourceSprite"/>; null when there is no such image.</summary>
    public Texture? FindResourceTexture(string path) => FindResourceSprite(path)?.Texture;

    private IEnumerable<string> ResourceCandidates(string path)
    {
        var folder = _resourcesFolder ?? throw new InvalidOperationException("The package names no resources folder (\"resources\" in its package.json).");
        ArgumentNullException.ThrowIfNull(path);
        // Checked as a whole, so "a/../../x" is refused rather than tried.
        var inside = Normalize(path);
        var full = folder.Length == 0 ? inside : folder + "/" + inside;
        var ending = System.IO.Path.GetExtension(inside);
        if (ending.Length > 0 && ResourceImageEndings.Contains(ending, StringComparer.OrdinalIgnoreCase)) yield return full;
        foreach (var e in ResourceImageEndings) yield return full + e;
    }

    /// <summary>
    /// Drops from the store what was decoded from files and is not in <paramref name="inUse"/>: a
    /// texture, every sprite over it, a material. Registered assets stay. Whoever still holds a
    /// dropped asset keeps it working; the next load of its path decodes it again.
    /// </summary>
    /// <returns>The textures dropped; each is marked <see cref="Texture.IsReleased"/>.</returns>
    public int ReleaseUnused(IReadOnlySet<Asset> inUse)
    {
        ArgumentNullException.ThrowIfNull(inUse);
        int textures = 0;
        foreach (var (key, asset) in _cache)
        {
            if (_registered.ContainsKey(key)) continue;
            bool unused = asset switch
            {
                Texture t => !inUse.Contains(t),
                Sprite s => !inUse.Contains(s.Texture),
                _ => !inUse.Contains(asset),
            };
            if (!unused || !_cache.TryRemove(key, out _)) continue;
            if (asset is Texture dropped)
            {
                dropped.IsReleased = true;
                textures++;
            }
        }
        if (textures > 0) ReleaseGeneration++;
        return textures;
    }

    /// <summary>Assets the store holds now (decoded and registered).</summary>
    public int Count => _cache.Count;

    /// <summary>An asset registered under the path, if any.</summary>
    public T? GetRegistered<T>(string path) where T : Asset =>
        _cache.TryGetValue(Normalize(path), out var a) ? a as T : null;
}
