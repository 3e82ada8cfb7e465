// vesk schema [FOLDER]: writes the JSON Schemas of package.json, preferences.json, material files
// and scene files (the last made from the component types this build knows) into FOLDER, by
// default "schemas", made when missing. Each file is written whole or not at all.
using System.Text;
using Corvane.Engine.Content;
using Vesk.Authoring.Schemas;

namespace Vesk.Authoring.Commands;

public sealed class SchemaCommand : IAuthoringCommand
{
    public string Name => "schema";

    public string Usage => "vesk schema [FOLDER]";

    public string Summary => "Write the JSON schemas of a package's files (package.json, preferences.json, materials, scenes) for an editor.";

    public IReadOnlyList<(string Words, string Meaning)> Arguments { get; } =
    [
        ("FOLDER", $"where to write them (default {DefaultFolder}, made when missing)"),
    ];

    public const string DefaultFolder = "schemas";

    public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Count > 1) return Wrong(error, "name one FOLDER at most");
        if (arguments.Count == 1 && arguments[0].StartsWith("--", StringComparison.Ordinal)) return Wrong(error, $"unknown option '{arguments[0]}'");
        var folder = arguments.Count == 1 ? arguments[0] : DefaultFolder;
        if (folder.Length == 0 || folder.Contains('\0')) return Wrong(error, "the FOLDER's name is empty or holds a NUL character");
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (fileName, schema) in SchemaSet.Make())
            {
                var path = Path.Combine(folder, fileName);
                WholeFile.Write(path, Encoding.UTF8.GetBytes(SchemaSet.Text(schema)));
                output.WriteLine($"wrote {path}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"vesk schema: the schemas could not be written into '{folder}': {e.Message}");
            return CommandExit.Problems;
        }
        return CommandExit.Done;
    }

    private int Wrong(TextWriter error, string reason)
    {
        error.WriteLine($"vesk schema: {reason} (usage: {Usage})");
        return CommandExit.Usage;
    }
}
