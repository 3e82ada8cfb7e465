// The author's guide against the player: every JSON example in docs/authoring.md is valid under the
// schema of what it shows (a component, a scene object, a preference, a material, a manifest), so
// a renamed field or a misspelt type in the guide fails here and not in a reader's package.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Authoring.Tests.Support;
using static Authoring.Tests.Support.WrittenSchemas;

namespace Authoring.Tests.Docs;

[Collection("Static state")]
public sealed partial class AuthoringGuideTests
{
    [Fact]
    public void Every_json_example_is_valid_under_its_schema()
    {
        var examples = Examples().ToList();
        // The guide shows every kind: a lost block or a block no longer read would pass unseen.
        Assert.True(examples.Count >= 24, $"only {examples.Count} examples were found");
        foreach (var kind in new[] { "component", "object", "preference", "material", "package" })
            Assert.Contains(examples, e => e.Kind == kind);
        Assert.All(examples, e =>
        {
            var results = Evaluate(e.Schema, e.Document);
            Assert.True(results.IsValid, $"the guide's {e.Kind} example {e.Text}\n{Failures(results)}");
        });
    }

    private sealed record Example(string Kind, string Schema, string Document, string Text);

    private static IEnumerable<Example> Examples()
    {
        var guide = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Subcommands.ShippedPackage("default"))!, "..", "docs", "authoring.md"));
        return JsonBlock().Matches(guide).SelectMany(block => Values(block.Groups[1].Value)).Select(Classify);
    }

    // A block may hold several values one after another (objects of one scene, say).
    private static List<JsonObject> Values(string block)
    {
        var values = new List<JsonObject>();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(block), new JsonReaderOptions { AllowMultipleValues = true });
        // Each Read moves to the start of the next value, which the parse then takes whole.
        while (reader.Read()) values.Add(Assert.IsType<JsonObject>(JsonNode.Parse(ref reader)));
        return values;
    }

    private static Example Classify(JsonObject value)
    {
        var text = value.ToJsonString();
        return value switch
        {
            _ when value.ContainsKey("type") => new("component", "scene.schema.json", Scene(new JsonObject { ["name"] = "Example", ["components"] = new JsonArray(value.DeepClone()) }), text),
            _ when value.ContainsKey("key") => new("preference", "preferences.schema.json", new JsonObject { ["preferences"] = new JsonArray(value.DeepClone()) }.ToJsonString(), text),
            _ when value.ContainsKey("scenes") => new("package", "package.schema.json", text, text),
            _ when value.ContainsKey("colors") || value.ContainsKey("textures") => new("material", "material.schema.json", text, text),
            _ => new("object", "scene.schema.json", Scene(value.DeepClone()), text),
        };
    }

    private static string Scene(JsonNode sceneObject) => new JsonObject { ["name"] = "Example", ["objects"] = new JsonArray(sceneObject) }.ToJsonString();

    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
