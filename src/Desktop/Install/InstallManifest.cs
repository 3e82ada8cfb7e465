// The record `vesk install` keeps of what it wrote: each file's path and the SHA-256 of what was
// written, the folders it made (none was there before it), and whether it enabled the user unit. `vesk uninstall` removes only files whose content
// still matches, and a later install removes the files of the old record it does not write again.
// The file is read as outside input: a record that does not parse is reported, never trusted.
using Corvane.Engine.Content;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vesk.Desktop.Install;

internal sealed record InstallManifest
{
    public const int CurrentVersion = 1;

    // A manifest lists a few thousand files; one larger than this is not ours.
    private const long MaxBytes = 16L * 1024 * 1024;

    public int Version { get; init; } = CurrentVersion;
    public List<InstalledFile> Files { get; init; } = new();

    /// <summary>Folders install made; uninstall removes those left empty. Null in a record from before these were kept.</summary>
    public List<string>? Folders { get; init; }
    public bool UnitEnabled { get; init; }

    public static string Hash(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    public static string? HashOf(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The manifest at the path; null when there is none; the reason in <paramref name="problem"/> when it cannot be read.</summary>
    public static InstallManifest? Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > MaxBytes) throw new InvalidDataException($"it is over {MaxBytes} bytes");
            var manifest = JsonSerializer.Deserialize(PackageFiles.ReadAllText(path, null, MaxBytes), ManifestJson.Default.InstallManifest)
                ?? throw new InvalidDataException("it is empty");
            if (manifest.Version != CurrentVersion) throw new InvalidDataException($"it is of version {manifest.Version}, not {CurrentVersion}");
            if (manifest.Files.Any(f => f.Path is null || f.Sha256 is null)) throw new InvalidDataException("a file in it has no path or no hash");
            if (manifest.Folders?.Any(f => f is null) == true) throw new InvalidDataException("a folder in it has no path");
            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            problem = $"the install record {path} cannot be read ({e.Message})";
            return null;
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, ManifestJson.Default.InstallManifest);
}

internal sealed record InstalledFile(string Path, string Sha256);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(InstallManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;
