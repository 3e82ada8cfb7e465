// The user's preference values of one package, kept in a small JSON file
//   { "values": { "<key>": "<value text>", ... } }
// written whole through a temporary file and a rename, so a crash never leaves half a file.
// A file that cannot be read is moved aside (never deleted) and the defaults are used.
using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Preferences;

public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Log _log;

    // Set when a corrupt file could not be moved aside: writing would destroy what it still holds.
    private bool _readOnly;

    public PreferenceStore(string folder, Log log)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        _log = log;
    }

    public string Folder { get; }
    public string Path { get; }

    /// <summary>
    /// The stored values, by key; empty when there is no file yet. A file that does not read as a
    /// values object is reported, renamed to "preferences.json.corrupt-&lt;time&gt;" and treated as absent.
    /// </summary>
    public Dictionary<string, string> Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return new(StringComparer.Ordinal);
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: cannot read {Path} ({e.Message}); the defaults are used.");
            return new(StringComparer.Ordinal);
        }
        try
        {
            return ParseValues(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            var aside = KeepAside();
            _readOnly = aside is null;
            _log.Error($"Preferences: {Path} is corrupt ({e.Message}); " +
                       (aside is null ? "it could not be moved aside; " : $"it was kept as {aside}; ") + "the defaults are used.");
            return new(StringComparer.Ordinal);
        }
    }

    /// <summary>Writes all values at once; false (and a log entry) when the file cannot be written.</summary>
    public bool Save(IReadOnlyDictionary<string, string> values)
    {
        if (_readOnly)
        {
            _log.Error($"Preferences: {Path} is left as it is, since it could not be kept aside; changes last until the player closes.");
            return false;
        }
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder);
            temporary = System.IO.Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteStartObject("values");
                    foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) writer.WriteString(key, value);
                    writer.WriteEndObject();
                    writer.WriteEndObject();
                }
                // On disk before the rename, or a power cut could leave an empty file in its place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
            temporary = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: cannot write {Path} ({e.Message}); changes last until the player closes.");
            return false;
        }
        finally
        {
            if (temporary is not null)
                try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static Dictionary<string, string> ParseValues(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object with a \"values\" object");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"the value of '{property.Name}' is not a text");
            result[property.Name] = property.Value.GetString()!;
        }
        return result;
    }

    private string? KeepAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        try
        {
            File.Move(Path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
