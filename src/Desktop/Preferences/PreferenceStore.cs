// The user's preference values of one package, kept in a small JSON file
//   { "values": { "<key>": "<value text>", ... } }
// written whole through a temporary file and a rename, so a crash never leaves half a file.
// Values written by hand as JSON numbers or true/false are read as their text. A value of another
// form (an object, an array, null) is reported and kept as it stands, written back with the rest,
// so nothing the user wrote is lost. A file that is not JSON at all is moved aside (never deleted)
// and the defaults are used. A file that cannot be read at the moment is left alone.
// Reads: the stored file, a regular file only (through PackageFiles; a named pipe is not waited on).
using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Preferences;

public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>A stored values file holds a few lines; a larger one is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly Log _log;

    // Set when a corrupt file could not be moved aside, or the file could not be read: writing
    // would destroy what it still holds.
    private bool _readOnly;

    // Values of a form that is not a value text, by key, as raw JSON: written back untouched.
    private readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal);

    public PreferenceStore(string folder, Log log)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        _log = log;
    }

    public string Folder { get; }
    public string Path { get; }

    /// <summary>
    /// The stored values, by key; empty when there is no file yet. Numbers and true/false are read
    /// as their text. A file that does not read as a values object is reported, renamed to
    /// "preferences.json.corrupt-&lt;time&gt;" and treated as absent.
    /// </summary>
    public Dictionary<string, string> Load()
    {
        _kept.Clear();
        _readOnly = false;
        string text;
        try
        {
            text = PackageFiles.ReadAllText(Path, null, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _readOnly = true;
            _log.Error($"Preferences: cannot read {Path} ({e.Message}); the defaults are used and the file is left as it is.");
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
            _log.Error($"Preferences: {Path} is left as it is, since it could not be read or kept aside; changes last until the player closes.");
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
                    foreach (var key in values.Keys.Concat(_kept.Keys.Where(k => !values.ContainsKey(k))).OrderBy(k => k, StringComparer.Ordinal))
                    {
                        if (values.TryGetValue(key, out var value)) writer.WriteString(key, value);
                        else
                        {
                            writer.WritePropertyName(key);
                            writer.WriteRawValue(_kept[key]);
                        }
                    }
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

    private Dictionary<string, string> ParseValues(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object with a \"values\" object");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            var value = property.Value;
            // The same texts a package's own defaults are read as, so the definition parses them alike.
            string? read = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => null,
            };
            if (read is not null)
            {
                result[property.Name] = read;
                _kept.Remove(property.Name);
                continue;
            }
            result.Remove(property.Name);
            _kept[property.Name] = value.GetRawText();
            _log.Warning($"Preferences: {Path}: the stored value of '{property.Name}' is {FormOf(value)}, not a value text; it is kept in the file and the default is used.");
        }
        return result;
    }

    private static string FormOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "null",
    };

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
