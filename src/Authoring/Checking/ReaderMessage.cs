// The parts of an error message of the player's readers of package files, which name the file
// first, then the place ("scenes[1]", "top level", "preference 3 ('Glow')", "line 4"), then the
// reason, so that a check can report it at its line.
using System.Text.RegularExpressions;

namespace Vesk.Authoring.Checking;

internal static partial class ReaderMessage
{
    public static string WithoutFile(string message, string path) =>
        message.StartsWith(path + ": ", StringComparison.Ordinal) ? message[(path.Length + 2)..] : message;

    public static (string? Place, int? Line) Place(string message)
    {
        if (LinePattern().Match(message) is { Success: true } line && int.TryParse(line.Groups[1].Value, out var n)) return (null, n);
        if (PreferencePattern().Match(message) is { Success: true } preference) return (JsonPositions.Index("preferences", int.Parse(preference.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)), null);
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0) return (null, null);
        var place = message[..colon];
        return place == "top level" || !place.Contains(' ') ? (place, null) : (null, null);
    }

    [GeneratedRegex(@"^line (\d+)\b")]
    private static partial Regex LinePattern();

    [GeneratedRegex(@"^preference (\d{1,9})\b")]
    private static partial Regex PreferencePattern();
}
