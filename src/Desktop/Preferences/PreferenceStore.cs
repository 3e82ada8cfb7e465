// The user's preference values of one package, kept in a small JSON file
//   { "values": { "<key>": "<value text>", ... } }
// or, for the player's own settings, the values at the top of the file with switches as JSON
// true/false (PreferenceFileLayout).
// Several players of one package (one per monitor) share the file, so a save writes only what
// this player changed: under a lock file beside it, the file is read again, the changes are put
// over what it holds and the result is written through a temporary file and a rename, so a crash
// never leaves half a file and no player's change is lost to another's save.
// Values written by hand as JSON numbers or true/false are read as their text. A value of another
// form (an object, an array, null) is reported and kept as it stands (rewritten in plain JSON, so
// the lenient reading's comments and trailing commas do not stop the write), so nothing the user
// wrote is lost. A file that is not JSON at all is moved aside (never deleted) and the defaults
// are used. A file that cannot be read at the moment is left alone.
// Reads: the stored file, a regular file only (through PackageFiles; a named pipe is not waited on).
using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Preferences;

internal sealed class PreferenceStore
{
    public const string FileName = PreferenceFileLayout.PackageFileName;

    /// <summary>A stored values file holds a few lines; a larger one is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>How long a save waits for another player's save to finish.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private readonly Log _log;
    private readonly PreferenceFileLayout _layout;

    /// <param name="layout">How the file holds its values; null for a package's preferences file.</param>
    public PreferenceStore(string folder, Log log, PreferenceFileLayout? layout = null)
    {
        _layout = layout ?? PreferenceFileLayout.Package;
        Folder = folder;
        Path = System.IO.Path.Combine(folder, _layout.FileName);
        _log = log;
    }

    public string Folder { get; }
    public string Path { get; }

    /// <summary>The lock file that saves of every player of the package take turns at.</summary>
    public string LockPath => Path + ".lock";

    /// <summary>
    /// The stored values, by key; empty when there is no file yet. Numbers and true/false are read
    /// as their text. A file that does not read as a values object is reported, renamed to
    /// "&lt;file&gt;.corrupt-&lt;time&gt;" and treated as absent.
    /// </summary>
    /// <param name="quiet">Leaves out what a first reading has said already: values kept in another form, a file that cannot be read.</param>
    public Dictionary<string, string> Load(bool quiet = false) => Read(report: !quiet)?.Values ?? new(StringComparer.Ordinal);

    /// <summary>
    /// What tells one version of the file from the next (its time of writing and size); null while
    /// there is no file. Every save writes a new file, so a changed stamp means another save.
    /// </summary>
    public (DateTime Written, long Length)? Stamp()
    {
        try
        {
            var info = new FileInfo(Path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts <paramref name="changes"/> over the values the file holds now (another player may have
    /// written it since this one read it) and writes the result; false (and a log entry) when the
    /// file cannot be read, locked or written.
    /// </summary>
    public bool Save(IReadOnlyDictionary<string, string> changes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using var held = FileLock.Take(LockPath, LockWait);
            if (Read(report: false) is not { } stored)
            {
                _log.Error($"{_layout.Label}: {Path} is left as it is, since it could not be read or kept aside; changes last until the player closes.");
                return false;
            }
            foreach (var (key, value) in changes)
            {
                stored.Values[key] = value;
                stored.Kept.Remove(key);
            }
            using var content = new MemoryStream();
            Write(content, stored);
            // On disk before the rename, or a power cut could leave an empty file in its place.
            WholeFile.Write(Path, content.GetBuffer().AsSpan(0, (int)content.Length), flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_layout.Label}: cannot write {Path} ({e.Message}); changes last until the player closes.");
            return false;
        }
    }

    // What the file holds: the value texts, and values of other forms kept by key to be written
    // back. Null when it cannot be read now, or is corrupt and could not be moved aside: writing
    // over it would destroy what it still holds.
    private sealed record Stored(Dictionary<string, string> Values, Dictionary<string, JsonElement> Kept);

    /// <summary>
    /// The stored values as the file holds them now, for a look ahead of the real reading: nothing
    /// is reported and nothing is moved aside; empty when there is no file, null when it does not read.
    /// </summary>
    public Dictionary<string, string>? Peek() => Read(report: false, moveAsideIfCorrupt: false)?.Values;

    private Stored? Read(bool report, bool moveAsideIfCorrupt = true)
    {
        string text;
        try
        {
            text = PackageFiles.ReadAllText(Path, null, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (report) _log.Error($"{_layout.Label}: cannot read {Path} ({e.Message}); the defaults are used and the file is left as it is.");
            return null;
        }
        try
        {
            return Parse(text, report);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            if (!moveAsideIfCorrupt) return null;
            var aside = KeepAside();
            _log.Error($"{_layout.Label}: {Path} is corrupt ({e.Message}); " +
                       (aside is null ? "it could not be moved aside; " : $"it was kept as {aside}; ") + "the defaults are used.");
            return aside is null ? null : new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        }
    }

    private Stored Parse(string text, bool report)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        var values = root;
        if (_layout.ValuesProperty is not { } valuesName)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected an object");
        }
        else if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(valuesName, out values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"expected an object with a \"{valuesName}\" object");
        var result = new Stored(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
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
                result.Values[property.Name] = read;
                result.Kept.Remove(property.Name);
                continue;
            }
            result.Values.Remove(property.Name);
            // A copy that outlives the document; it is written again element by element, never as raw text.
            result.Kept[property.Name] = value.Clone();
            if (report)
                _log.Warning($"{_layout.Label}: {Path}: the stored value of '{property.Name}' is {FormOf(value)}, not a value text; it is kept in the file and the default is used.");
        }
        return result;
    }

    private void Write(Stream stream, Stored stored)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        if (_layout.ValuesProperty is { } property) writer.WriteStartObject(property);
        foreach (var key in stored.Values.Keys.Concat(stored.Kept.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            if (stored.Values.TryGetValue(key, out var value))
            {
                // "True" and "False" are the texts a switch is kept as (and read back from true/false).
                if (_layout.SwitchesAsJson && value is "True" or "False") writer.WriteBoolean(key, value == "True");
                else writer.WriteString(key, value);
                continue;
            }
            writer.WritePropertyName(key);
            stored.Kept[key].WriteTo(writer);
        }
        if (_layout.ValuesProperty is not null) writer.WriteEndObject();
        writer.WriteEndObject();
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
