// How a text from outside (a key, a handler id, a setting value) appears in a log line: quoted,
// cut to a readable length, control characters written as escapes, so one hostile value can
// neither flood the log nor break its one-line-per-entry form.
using System.Globalization;
using System.Text;

namespace Corvane.Common;

public static class LogText
{
    /// <summary>How many characters of a text are shown; a longer one is cut and marked.</summary>
    public const int MaxLength = 80;

    // An exception's message may repeat the whole input (the number parser's does), so the reason
    // is cut too, only later.
    private const int MaxReasonLength = 240;

    public static string Quote(string? text)
    {
        if (text is null) return "(none)";
        var line = new StringBuilder(Math.Min(text.Length, MaxLength) + 24).Append('"');
        AppendCut(line, text, MaxLength);
        line.Append('"');
        if (text.Length > MaxLength) line.Append(" (").Append(text.Length).Append(" characters)");
        return line.ToString();
    }

    /// <summary>The text as <see cref="Quote"/> shows it, without the quotes and the length: for a name in a line's prefix.</summary>
    public static string Shown(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, MaxLength) + 1);
        AppendCut(line, text, MaxLength);
        return line.ToString();
    }

    /// <summary>Why an input was refused: the exception's message, on one line and cut.</summary>
    public static string Reason(Exception exception)
    {
        var line = new StringBuilder();
        AppendCut(line, exception.Message, MaxReasonLength);
        return line.ToString();
    }

    private static void AppendCut(StringBuilder line, string text, int max)
    {
        var shown = text.Length <= max ? text.AsSpan() : text.AsSpan(0, max);
        foreach (char c in shown)
        {
            if (char.IsControl(c)) line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        if (text.Length > max) line.Append('…');
    }
}
