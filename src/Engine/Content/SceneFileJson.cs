// Small helpers over System.Text.Json elements for the scene file reader: places (JSON paths),
// the form a value has, and checking the keys of an object.
using System.Text.Json;

namespace Corvane.Engine.Content;

internal static class SceneFileJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    public const string TopLevel = "top level";

    public static string Key(string place, string key) => place.Length == 0 || place == TopLevel ? key : place + "." + key;

    public static string Index(string place, int index) => $"{place}[{index}]";

    /// <summary>How a value is written, for "expected ..., found ..." reasons.</summary>
    public static string FormOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Refuses keys outside the allowed set and keys given twice (the first would be lost silently).</summary>
    public static void CheckKeys(SceneFileBuild build, JsonElement obj, string place, params string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            var at = Key(place, property.Name);
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw build.Fail(at, $"unknown key '{property.Name}'; expected one of: {string.Join(", ", allowed)}");
            if (!seen.Add(property.Name)) throw build.Fail(at, $"'{property.Name}' is given twice");
        }
    }

    public const string UnreadableTextReason = "a text holds an escaped half of a surrogate pair (such as \\uDFAA) without its other half, which is no character";

    /// <summary>
    /// The place of the first text or key that cannot be read, or null when all of them can. The
    /// parser lets an escape stand for half a surrogate pair alone ("\uDFAA"); reading such a
    /// text fails, so it is found here, where its place is known, before anything reads it.
    /// </summary>
    public static string? FindUnreadableText(JsonElement e, string place)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e.GetString) ? null : place;
            case JsonValueKind.Object:
                foreach (var property in e.EnumerateObject())
                {
                    string? name = null;
                    if (!Readable(() => name = property.Name)) return place == TopLevel ? "a key at the top level" : $"a key of {place}";
                    if (FindUnreadableText(property.Value, Key(place, name!)) is { } inside) return inside;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (FindUnreadableText(item, Index(place, i++)) is { } inside) return inside;
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(Func<string?> read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Parses the text of a package's JSON file (a byte order mark allowed); malformed JSON, and a
    /// text that cannot be read, are an error naming the file and the line or place.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not JSON whose every text reads.</exception>
    public static JsonDocument ParseFile(string path, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text.AsMemory().TrimStart('\uFEFF'), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: line {(e.LineNumber ?? 0) + 1}: {SyntaxReason(e)}", e);
        }
        if (FindUnreadableText(document.RootElement, TopLevel) is { } unreadable)
        {
            document.Dispose();
            throw new InvalidDataException($"{path}: {unreadable}: {UnreadableTextReason}");
        }
        return document;
    }

    /// <summary>The message of a JSON syntax error without the line and position, which the place already gives.</summary>
    public static string SyntaxReason(JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return "malformed JSON: " + (cut > 0 ? message[..cut] : message).Trim();
    }
}
