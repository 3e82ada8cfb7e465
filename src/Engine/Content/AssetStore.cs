// Assets of one wallpaper package: paths inside the package folder resolved safely (nothing
// outside the folder is ever read), textures and sprites decoded once and shared, and assets
// registered from code under a name.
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

    /// <summary>Makes an asset available under a path, as if it were a file of the package.</summary>
    public void Register(string path, Asset asset) => _cache[Normalize(path)] = asset;

    /// <summary>
    /// The full path of a file inside the package. Absolute paths, ".." segments and anything that
    /// resolves outside the package folder are refused with <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public string ResolvePath(string relativePath)
    {
        if (_root is null) throw new FileNotFoundException($"'{relativePath}' is not a registered asset and there is no package folder.");
        var normalized = Normalize(relativePath);
        var full = Path.GetFullPath(Path.Combine(_root, normalized));
        if (!IsUnder(full, _root))
            throw new UnauthorizedAccessException($"'{relativePath}' lies outside the package.");
        // A link inside the package, a linked folder on the way as much as a linked file, must not
        // lead out of it either: compare the paths as the system will open them.
        if (!IsUnder(RealPath(full, relativePath), RealPath(_root, relativePath)))
            throw new UnauthorizedAccessException($"'{relativePath}' links outside the package.");
        return full;
    }

    private static bool IsUnder(string path, string folder)
    {
        var withSlash = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, StringComparison.Ordinal);
    }

    /// <summary>A full path with every link on the way resolved; parts that do not exist stay as they are.</summary>
    private static string RealPath(string full, string asked, int depth = 0)
    {
        if (depth > 32) throw new UnauthorizedAccessException($"'{asked}' leads through too many links.");
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var link = new FileInfo(next).LinkTarget;
            current = link is null ? next : RealPath(Path.GetFullPath(Path.Combine(current, link)), asked, depth + 1);
        }
        return current;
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
        return _root is not null && File.Exists(ResolvePath(relativePath));
    }

    public byte[] ReadBytes(string relativePath) => File.ReadAllBytes(ResolvePath(relativePath));

    public string ReadText(string relativePath) => File.ReadAllText(ResolvePath(relativePath));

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
