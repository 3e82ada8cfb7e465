// Writes the problems of a check for a person (one line each, then a closing count) or for an
// editor (--json: one object with the problems and the counts). Both print at most a given number
// of problems, and say how many were left out, so a package with a thousand errors still gives a
// short answer that counts all of them.
using System.Text.Json;

namespace Vesk.Authoring.Checking;

public static class ProblemReport
{
    public const int DefaultShown = 100;

    public static void WriteText(ProblemList problems, int shown, TextWriter output)
    {
        var lines = problems.Kept.Take(shown).ToArray();
        foreach (var p in lines) output.WriteLine(p);
        int left = problems.Count - lines.Length;
        var counts = $"{Count(problems.Errors, "error")}, {Count(problems.Warnings, "warning")}";
        output.WriteLine(problems.Count == 0 ? "no problems found" : left > 0 ? $"{counts} ({left} not shown)" : counts);
    }

    public static void WriteJson(ProblemList problems, int shown, TextWriter output)
    {
        var lines = problems.Kept.Take(shown).ToArray();
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("errors", problems.Errors);
            json.WriteNumber("warnings", problems.Warnings);
            json.WriteNumber("notShown", problems.Count - lines.Length);
            json.WriteStartArray("problems");
            foreach (var p in lines)
            {
                json.WriteStartObject();
                json.WriteString("file", p.File);
                json.WriteNumber("line", p.Line);
                json.WriteNumber("column", p.Column);
                json.WriteString("severity", p.SeverityWord);
                json.WriteString("message", p.Text);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static string Count(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
}
