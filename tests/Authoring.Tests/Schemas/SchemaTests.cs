// The schemas against the code they describe: every component type the registry knows appears
// with exactly its editable fields; every file of the shipped packages and of the templates is
// valid under its schema; and what the scene reader refuses, the scene schema refuses too.
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Content;
using Json.Schema;
using Vesk.Authoring.Schemas;
using Vesk.Authoring.Templates;
using Authoring.Tests.Support;
using static Authoring.Tests.Support.WrittenSchemas;

namespace Authoring.Tests.Schemas;

/// <summary>
/// Two sources of schema text meet in these tests: Written, made once for the test run and shared,
/// and SchemaSet.Make, called anew. A test that compares them also requires two makings to give the
/// same text. The collection matters because the registry is read and a World is made here.
/// </summary>
[Collection("Static state")]
public sealed class SchemaTests
{
    [Fact]
    public void Every_registered_component_type_appears_with_exactly_its_editable_fields()
    {
        var scene = JsonNode.Parse(Written.Value[SceneSchema.FileName])!;
        var definitions = scene["$defs"]!.AsObject();
        // The enum holds the type names a scene file may use. They are matched through
        // NameInFiles, while the definitions below are keyed by full type name, so a type has to
        // be found in both places.
        var spellings = definitions["component"]!["properties"]!["type"]!["enum"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet();
        var types = ComponentTypeRegistry.KnownTypes();

        // Two names known to be registered guard the loop: over an empty registry it would check
        // nothing and pass.
        Assert.Contains(types, t => t.Name == "SpriteRenderer");
        Assert.Contains(types, t => t.Name == "SkyboxMaterialSetting");
        foreach (var type in types)
        {
            Assert.Contains(ComponentTypeRegistry.NameInFiles(type), spellings);
            // A nested type has a '+' in its FullName and a '.' in the definition's key: A.B+C is
            // looked up as component.A.B.C.
            var definition = definitions["component." + type.FullName!.Replace('+', '.')];
            Assert.True(definition is not null, $"{type.FullName} has no definition");
            // Both lists are sorted the same way, so the order of declaration is of no account,
            // but a field missing from either side fails.
            var described = definition!["properties"]!.AsObject().Select(p => p.Key).Order(StringComparer.Ordinal);
            var editable = EditableFields.Of(type).Select(f => f.Name).Order(StringComparer.Ordinal);
            Assert.Equal(editable, described);
        }
    }

    /// <summary>
    /// Pairs the name of a schema with the full path of a file it must accept. The package names
    /// are repeated in the InlineData of
    /// A_shipped_package_carries_the_schemas_of_today_and_its_files_name_them: a package added only
    /// there would find no rows here, and its loop over files would pass without looking at one.
    /// </summary>
    public static TheoryData<string, string> ShippedFiles()
    {
        var files = new TheoryData<string, string>();
        foreach (var name in new[] { "default", "snowfall", "meadow", "orbit" })
        {
            var folder = Subcommands.ShippedPackage(name);
            files.Add(PackageSchemas.ManifestFile, Path.Combine(folder, "package.json"));
            files.Add(PackageSchemas.PreferencesFile, Path.Combine(folder, "preferences.json"));
            // The scenes folder has to exist, as GetFiles throws without it; a package may lack
            // materials, hence the test before the next loop. Neither call goes into subfolders.
            foreach (var scene in Directory.GetFiles(Path.Combine(folder, "scenes"), "*.json")) files.Add(SceneSchema.FileName, scene);
            if (Directory.Exists(Path.Combine(folder, "materials")))
                foreach (var material in Directory.GetFiles(Path.Combine(folder, "materials"), "*.json")) files.Add(PackageSchemas.MaterialFile, material);
        }
        return files;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_file_of_a_shipped_package_is_valid_under_its_schema(string schemaFile, string file)
    {
        var results = Evaluate(schemaFile, File.ReadAllText(file));

        Assert.True(results.IsValid, $"{file}:\n{Failures(results)}");
    }

    [Theory]
    [InlineData("default")]
    [InlineData("snowfall")]
    [InlineData("meadow")]
    [InlineData("orbit")]
    public void A_shipped_package_carries_the_schemas_of_today_and_its_files_name_them(string name)
    {
        var folder = Subcommands.ShippedPackage(name);
        // A component or field added without writing the schemas again (vesk schema wallpapers/NAME/schemas) fails here.
        foreach (var (fileName, schema) in SchemaSet.Make())
            Assert.True(SchemaSet.Text(schema) == File.ReadAllText(Path.Combine(folder, "schemas", fileName)), $"wallpapers/{name}/schemas/{fileName} is not what the schema command writes now");
        // The rows' paths begin with the same ShippedPackage result as folder, so an ordinal
        // prefix picks out this package's files.
        var named = ShippedFiles().Select(row => ((string)row[0], (string)row[1])).Where(row => row.Item2.StartsWith(folder, StringComparison.Ordinal));
        foreach (var (schemaFile, file) in named)
        {
            // Package files may hold comments and trailing commas, which the default options would
            // refuse with an exception.
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var reference = json.RootElement.GetProperty("$schema").GetString()!;
            // The reference is taken relative to the file that holds it, so a scene in scenes/ has
            // to climb one level to reach schemas/. GetFullPath folds the '..' away on both sides
            // before they are compared. A file without $schema has already failed in GetProperty.
            Assert.Equal(Path.GetFullPath(Path.Combine(folder, "schemas", schemaFile)), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, reference)));
        }
    }

    /// <summary>
    /// Read from the templates themselves, so that a new template is tested without a change here.
    /// </summary>
    public static TheoryData<string> TemplateNames => new(PackageTemplate.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_files_of_a_new_package_are_valid_under_their_schemas(string template)
    {
        foreach (var (path, bytes) in PackageTemplate.Find(template)!.FilesFor("Schema Test"))
        {
            // Paths are relative to the package and use forward slashes. A file that matches no
            // arm, such as a README or a picture, gets null and is passed over.
            string? schemaFile = path switch
            {
                "package.json" => PackageSchemas.ManifestFile,
                "preferences.json" => PackageSchemas.PreferencesFile,
                _ when path.StartsWith("scenes/", StringComparison.Ordinal) => SceneSchema.FileName,
                _ => null,
            };
            if (schemaFile is null) continue;
            var results = Evaluate(schemaFile, System.Text.Encoding.UTF8.GetString(bytes));
            Assert.True(results.IsValid, $"{template}/{path}:\n{Failures(results)}");
        }
    }

    /// <summary>
    /// The first value names the mistake, for the reader's source name and the failure message; the
    /// second is a scene with that one mistake. The text must still be well-formed JSON, because
    /// Evaluate throws on anything else before a schema is asked. For instance, 3000000000 parses
    /// as a number but lies above 2147483647, the largest signed 32-bit value.
    /// </summary>
    public static TheoryData<string, string> RefusedScenes => new()
    {
        { "unknown field", """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "fields": {"Sprit": "a.png"}}]}]}""" },
        { "true or false as text", """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "fields": {"FlipX": "yes"}}]}]}""" },
        { "unknown type", """{"objects": [{"name": "A", "components": [{"type": "NoSuchComponent"}]}]}""" },
        { "frame rate out of range", """{"targetFrameRate": 5000, "objects": []}""" },
        { "short colour", """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "fields": {"Color": "#12"}}]}]}""" },
        { "whole number too large", """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "fields": {"SortingOrder": 3000000000}}]}]}""" },
        { "vector of two", """{"objects": [{"name": "A", "position": [1, 2]}]}""" },
        { "object without a name", """{"objects": [{"active": true}]}""" },
        { "enum member unknown", """{"objects": [{"name": "A", "components": [{"type": "MeshRenderer", "fields": {"Shape": "Blob"}}]}]}""" },
        { "unknown key of an object", """{"objects": [{"name": "A", "colour": "#FFFFFF"}]}""" },
    };

    [Theory]
    [MemberData(nameof(RefusedScenes))]
    public void What_the_scene_reader_refuses_the_schema_refuses(string what, string scene)
    {
        var world = new World();
        // Assert.Throws wants exactly SceneFileException, so a reader that fails by some other
        // exception does not count as refusing. This half keeps the rows honest: a scene the
        // reader came to accept would fail here, before the schema is tried.
        Assert.Throws<SceneFileException>(() => new SceneFileReader().Read(world, what, scene));

        Assert.False(Evaluate(SceneSchema.FileName, scene).IsValid, $"the schema takes a scene with a {what}");
    }

    [Fact]
    public void Vesk_schema_writes_each_schema_into_the_folder()
    {
        using var folder = new TempFolder();
        // The folder does not exist yet, so the command has to make it.
        var target = Path.Combine(folder.Path, "out");

        var run = Subcommands.Run("schema", target);

        Assert.Equal(0, run.Exit);
        foreach (var (fileName, _) in SchemaSet.Make())
            Assert.Equal(Written.Value[fileName], File.ReadAllText(Path.Combine(target, fileName)));
        // Catches a file written beyond those of SchemaSet.Make. The count has to change when a
        // schema is added or dropped.
        Assert.Equal(4, Directory.GetFiles(target).Length);
    }

    [Fact]
    public void Vesk_schema_takes_one_folder_at_most()
    {
        // Exit code 2 marks a wrong command line, apart from the 1 of a check that finds problems.
        var run = Subcommands.Run("schema", "a", "b");

        Assert.Equal(2, run.Exit);
        Assert.Contains("one FOLDER at most", run.Error);
    }
}

/// <summary>
/// Makes its own schema from a documentation file written on the spot, instead of using Written, so
/// the expected descriptions do not depend on which documentation files lie beside the assemblies.
/// </summary>
[Collection("Static state")]
public sealed class SchemaDescriptionTests
{
    [Fact]
    public void A_field_and_a_class_are_described_by_their_doc_comments_when_a_documentation_file_is_there()
    {
        using var folder = new TempFolder();
        // The member names follow the compiler's documentation IDs, T: for a type and F: for a
        // field. The summaries hold the two awkward cases: a see reference, of which only the last
        // part of the name, Sprite, is to remain, and a text over two lines, whose break and
        // indentation are to become one space.
        var file = folder.Write("Corvane.Engine.xml", """
            <?xml version="1.0"?>
            <doc><members>
              <member name="T:Corvane.Engine.Rendering.SpriteRenderer"><summary>Draws a <see cref="T:Corvane.Engine.Rendering.Sprite"/>.</summary></member>
              <member name="F:Corvane.Engine.Rendering.SpriteRenderer.FlipX"><summary>
                Mirrors the picture
                left to right.</summary></member>
            </members></doc>
            """);
        var engine = typeof(Corvane.Engine.Rendering.SpriteRenderer).Assembly;

        // The function maps an assembly to its documentation file; null tells that there is none,
        // which must not stop the schema from being made.
        var scene = SceneSchema.Make(new XmlDocs(a => a == engine ? file : null));

        var renderer = scene["$defs"]!["component.Corvane.Engine.Rendering.SpriteRenderer"]!;
        Assert.Equal("Draws a Sprite.", renderer["description"]!.GetValue<string>());
        Assert.Equal("Mirrors the picture left to right.", renderer["properties"]!["FlipX"]!["description"]!.GetValue<string>());
        // FlipY has no entry in the file. The indexer gives null for an absent key, so an empty
        // description would fail here.
        Assert.Null(renderer["properties"]!["FlipY"]!["description"]);
    }
}
