// One thing wrong with a package, where it is: the file (as the command line named the package,
// joined with the path inside it), line and column from 1, how grave and what is wrong.
namespace Vesk.Authoring.Checking;

public enum Severity
{
    Error,
    Warning,
}

public sealed record Problem(string File, int Line, int Column, Severity Severity, string Text)
{
    public string SeverityWord => Severity == Severity.Error ? "error" : "warning";

    /// <summary>The line an editor or a compiler's reader understands: file:line:column: error|warning: text.</summary>
    public override string ToString() => $"{OneLine(File, int.MaxValue)}:{Line}:{Column}: {SeverityWord}: {OneLine(Text, MaxTextLength)}";

    /// <summary>A problem's text is cut after this many characters on its line (a reason may quote a long stretch of the file).</summary>
    public const int MaxTextLength = 400;

    // Texts quote the file, which may hold line breaks and other control characters; written as
    // escapes, every problem stays on one line.
    private static string OneLine(string text, int max)
    {
        var line = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (line.Length >= max)
            {
                line.Append("...");
                break;
            }
            if (c < ' ' || c == '\u007F') line.Append($"\\u{(int)c:X4}");
            else line.Append(c);
        }
        return line.ToString();
    }
}
