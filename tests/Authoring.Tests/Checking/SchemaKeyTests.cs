// "$schema" in a package's files names their JSON Schema for an editor: the readers take a text
// there and refuse anything else, at its line.
using Authoring.Tests.Support;

namespace Authoring.Tests.Checking;

[Collection("Static state")]
public sealed class SchemaKeyTests
{
    // The key, when it is in this file, stands on line 2.
    private static void WritePackage(TempFolder package, string schemaValue, string inFile)
    {
        void Write(string file, string rest) =>
            package.Write(file, "{" + (file == inFile ? $"\n  \"$schema\": {schemaValue}," : "") + "\n  " + rest + "}\n");
        Write("package.json", "\"name\": \"Schemas\", \"scenes\": [\"scenes/main.json\"], \"preferences\": \"preferences.json\"");
        Write("preferences.json", "\"preferences\": []");
        Write("materials/plain.material.json", "\"name\": \"Plain\"");
        Write("scenes/main.json", """
            "objects": [
                {"name": "EventsProxy", "components": [{"type": "EventsProxy"}, {"type": "Settings"}]},
                {"name": "Ball", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "materials/plain.material.json"}}]}
              ]
            """);
    }

    [Theory]
    [InlineData("package.json")]
    [InlineData("preferences.json")]
    [InlineData("materials/plain.material.json")]
    [InlineData("scenes/main.json")]
    public void A_text_is_taken(string file)
    {
        using var package = new TempFolder();
        WritePackage(package, "\"schemas/any.schema.json\"", file);

        var run = Subcommands.Run("check", package.Path);

        Assert.True(run.Exit == 0, run.Output);
    }

    // The reader of preference files passes over keys beside "preferences", so it is not asked here.
    [Theory]
    [InlineData("package.json")]
    [InlineData("materials/plain.material.json")]
    [InlineData("scenes/main.json")]
    public void Anything_but_a_text_is_refused_at_its_line(string file)
    {
        using var package = new TempFolder();
        WritePackage(package, "5", file);

        var run = Subcommands.Run("check", package.Path);

        Assert.Equal(1, run.Exit);
        Assert.Contains(run.OutputLines, l => l.StartsWith($"{Path.Combine(package.Path, file)}:2:", StringComparison.Ordinal) && l.Contains("$schema"));
    }
}
