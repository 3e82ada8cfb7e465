// The JSON Schema of scene files, made from the component registry: the top level, objects and
// their children, and for each component type the fields it may set (their value forms, ranges,
// defaults and doc comments), so an editor completes and checks a scene as it is typed.
// Reads: ComponentTypeRegistry's classes and their editable fields.
using System.Text.Json.Nodes;
using Corvane.Engine.Content;
using Corvane.Vesk.Settings;

namespace Vesk.Authoring.Schemas;

/// <summary>
/// Builds the schema as one tree whose shared shapes sit under "$defs" and are reached by
/// reference. Make fills that definitions object with the colour, sprite and material forms, then
/// with one entry per registered component class, and last with the component and object shapes
/// that tie them together. FieldSchemas is handed the same definitions object and turns each
/// class's fields into a schema, with XmlDocs passed in for the doc comments. This class keeps no
/// state between calls, so each call reads the registry again and returns a new tree.
/// </summary>
public static class SceneSchema
{
    public const string FileName = "scene.schema.json";

    // As the scene reader bounds them.
    private const int MaxFrameRate = 1000;
    /// <summary>
    /// Inclusive, like the frame rate's bound: 4 passes and 5 is marked wrong.
    /// </summary>
    private const int MaxVSyncCount = 4;

    public static JsonObject Make() => Make(new XmlDocs());

    internal static JsonObject Make(XmlDocs docs)
    {
        // Must run before KnownTypes is read below, so that the component classes of this assembly
        // are listed too.
        ComponentTypeRegistry.Register(typeof(SettingController).Assembly);
        var definitions = new JsonObject();
        var fields = new FieldSchemas(definitions, docs);
        // The pattern is anchored and takes six or eight hex digits: "#1A2B3C" and "#1a2b3cff"
        // match, "#FFF" does not.
        definitions[FieldSchemas.Colour] = new JsonObject
        {
            ["description"] = "a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                FieldSchemas.Numbers(3, 4)),
        };
        // In the object form only the texture is required, and a misspelt key is rejected rather
        // than ignored.
        definitions[FieldSchemas.Sprite] = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "the path of an image inside the package" },
                new JsonObject
                {
                    ["type"] = "object",
                    ["required"] = new JsonArray("texture"),
                    ["properties"] = new JsonObject
                    {
                        ["texture"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                        ["rect"] = FieldSchemas.Numbers(4, 4),
                        ["pivot"] = FieldSchemas.Numbers(2, 2),
                        ["pixelsPerUnit"] = new JsonObject { ["type"] = "number" },
                    },
                    ["additionalProperties"] = false,
                }),
        };
        // The skybox below refers to this definition, so a change here alters what it accepts.
        definitions[FieldSchemas.Material] = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "the path of a material file inside the package" },
                PackageSchemas.MaterialObject()),
        };

        var types = ComponentTypeRegistry.KnownTypes();
        var names = new JsonArray();
        var byType = new JsonArray();
        foreach (var type in types)
        {
            var name = ComponentTypeRegistry.NameInFiles(type);
            // A nested class has '+' in its reflection name, so A.Outer+Inner becomes
            // A.Outer.Inner here.
            var full = (type.FullName ?? type.Name).Replace('+', '.');
            // When the name in files is already the full one, it is listed once, which keeps the
            // enum free of repeats.
            var spellings = name == full ? new JsonArray(full) : new JsonArray(name, full);
            // A JsonNode can have only one parent and spellings goes into the condition below, so
            // the text is added here, not the node.
            foreach (var s in spellings) names.Add(s!.GetValue<string>());
            // Keyed by full name, so two classes that share a simple name do not overwrite each
            // other.
            definitions["component." + full] = fields.Fields(type, FieldSchemas.DefaultsOf(type));
            // "properties" passes when the key is absent, so without "required" a component with
            // no type would match every condition and be held to every class's fields at once.
            byType.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = spellings } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = FieldSchemas.Ref("component." + full) } },
            });
        }
        // "additionalProperties" sees only the properties listed beside it, not those inside
        // "allOf", so "fields" must be named here although its real shape comes from the matching
        // branch.
        definitions["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject { ["enum"] = names, ["description"] = "the component class, by its simple name or, where that is shared, its full name" },
                ["enabled"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
                ["fields"] = new JsonObject { ["type"] = "object", ["description"] = "values of the class's editable fields; a field left out keeps its default" },
            },
            ["additionalProperties"] = false,
            ["allOf"] = byType,
        };
        // Children refer back to this same definition, so objects nest to any depth.
        definitions["object"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("name"),
            ["properties"] = new JsonObject
            {
                ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                ["active"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
                ["position"] = FieldSchemas.Numbers(3, 3),
                ["rotation"] = new JsonObject { ["allOf"] = new JsonArray(FieldSchemas.Numbers(3, 3)), ["description"] = "Euler angles in degrees: x pitch, y yaw, z roll" },
                ["scale"] = FieldSchemas.Numbers(3, 3),
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("component") },
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("object") },
            },
            ["additionalProperties"] = false,
        };

        // No key is required at the top level, so an empty object passes.
        return new JsonObject
        {
            ["$schema"] = PackageSchemas.Dialect,
            ["title"] = "Scene file of a wallpaper package",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = PackageSchemas.SchemaKey(),
                ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                ["seed"] = new JsonObject { ["type"] = "integer", ["minimum"] = int.MinValue, ["maximum"] = int.MaxValue },
                ["skybox"] = FieldSchemas.Ref(FieldSchemas.Material),
                ["targetFrameRate"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = MaxFrameRate },
                ["vSyncCount"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = MaxVSyncCount },
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = FieldSchemas.Ref("object") },
            },
            ["additionalProperties"] = false,
            ["$defs"] = definitions,
        };
    }
}
