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
    public override string ToString() => $"{File}:{Line}:{Column}: {SeverityWord}: {Text}";
}
