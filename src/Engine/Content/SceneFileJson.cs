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

    /// <summary>The message of a JSON syntax error without the line and position, which the place already gives.</summary>
    public static string SyntaxReason(JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return "malformed JSON: " + (cut > 0 ? message[..cut] : message).Trim();
    }
}
