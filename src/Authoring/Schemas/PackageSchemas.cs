// The JSON Schemas of a package's other files, as the engine's and the player's readers take
// them: package.json (the manifest), preferences.json (the preference definitions) and material
// files. Each says what its reader says, no more: unknown keys are refused, as they are by the
// readers.
// Reads: nothing.
using System.Text.Json.Nodes;

namespace Vesk.Authoring.Schemas;

/// <summary>
/// Builds each schema as a tree of JsonObject nodes, made anew on every call because a JsonNode can
/// have only one parent. Manifest, Preferences and Material return whole documents that carry the
/// dialect and a title, while MaterialObject returns a bare object schema that Material extends.
/// Text and Whole make the small leaf schemas the others are put together from. Objects with a
/// fixed set of keys set "additionalProperties" to false, so a key a reader learns to accept must
/// be added here too or editors will mark it as wrong.
/// </summary>
public static class PackageSchemas
{
    /// <summary>
    /// Stands at the root of a schema document as its own "$schema". The "$schema" listed under
    /// "properties" is a different thing: the key a package's file may hold.
    /// </summary>
    public const string Dialect = "https://json-schema.org/draft/2020-12/schema";
    public const string ManifestFile = "package.schema.json";
    public const string PreferencesFile = "preferences.schema.json";
    public const string MaterialFile = "material.schema.json";

    /// <summary>
    /// Without a description the keyword is left out rather than written as null, which would not
    /// be a valid description.
    /// </summary>
    private static JsonObject Text(string? description = null)
    {
        var schema = new JsonObject { ["type"] = "string" };
        if (description is not null) schema["description"] = description;
        return schema;
    }

    /// <summary>The "$schema" key a file may have, naming its schema for an editor.</summary>
    public static JsonObject SchemaKey() => Text("the path or address of this file's JSON Schema, for an editor");

    /// <summary>
    /// Both ends are allowed: Whole(1, 64) takes 1 and 64 and refuses 0 and 65. The parameters are
    /// long, so the full range of int fits.
    /// </summary>
    private static JsonObject Whole(long min, long max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };

    /// <summary>
    /// Only "scenes" is required, and it needs at least one entry, so {"scenes": ["a.json"]} passes
    /// while {} and {"scenes": []} do not. "pages" wraps its range in "allOf" so that the default
    /// and the description can stand beside what Whole returns. A "default" only informs an editor;
    /// validation does not fill it in.
    /// </summary>
    public static JsonObject Manifest() => new()
    {
        ["$schema"] = Dialect,
        ["title"] = "Manifest of a wallpaper package (package.json)",
        ["type"] = "object",
        ["required"] = new JsonArray("scenes"),
        ["properties"] = new JsonObject
        {
            ["$schema"] = SchemaKey(),
            ["name"] = Text("the package's name; the player keeps the user's preference values under it"),
            ["description"] = Text(),
            ["scenes"] = new JsonObject
            {
                ["type"] = "array",
                ["minItems"] = 1,
                ["items"] = Text("a scene file inside the package"),
                ["description"] = "scene files by build index; index 0 is the bootstrap scene when there is one",
            },
            ["pages"] = new JsonObject { ["allOf"] = new JsonArray(Whole(1, 64)), ["default"] = 5, ["description"] = "launcher pages the player offers" },
            ["eventsObject"] = new JsonObject { ["type"] = "string", ["default"] = "EventsProxy", ["description"] = "the scene object that receives the phone's messages" },
            ["preferences"] = Text("the preference definitions file inside the package"),
            ["seed"] = Whole(int.MinValue, int.MaxValue),
            ["resources"] = Text("the folder of built-in resources inside the package"),
            ["streamingAssets"] = new JsonObject { ["type"] = "string", ["default"] = "streaming", ["description"] = "the folder URL requests may read" },
        },
        ["additionalProperties"] = false,
    };

    public static JsonObject Preferences()
    {
        // A pattern to copy: "min" and "max" each take a DeepClone, since adding one node under
        // two parents throws InvalidOperationException.
        var number = new JsonObject { ["type"] = "number" };
        // A choice is either a plain text or an object whose "value" is required and whose "label"
        // may be left out: "2" and {"value": "2", "label": "High"} both pass, {"label": "High"}
        // does not.
        var option = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                Text("the value sent, also shown"),
                new JsonObject
                {
                    ["type"] = "object",
                    ["required"] = new JsonArray("value"),
                    ["properties"] = new JsonObject { ["value"] = Text("the value sent"), ["label"] = Text("what the settings window shows") },
                    ["additionalProperties"] = false,
                }),
        };
        // Applies then only to entries whose "kind" equals the given word; for other kinds the
        // "if" fails and, with no "else", nothing more is asked. An entry without "kind" would
        // satisfy every "if", because "properties" ignores absent keys, but the entry's own
        // "required" refuses it anyway.
        JsonObject Kind(string kind, JsonObject then) => new()
        {
            ["if"] = new JsonObject { ["properties"] = new JsonObject { ["kind"] = new JsonObject { ["const"] = kind } } },
            ["then"] = then,
        };
        // The property list admits every key for every kind, and the "allOf" rules then narrow two
        // of them. A slider with "min" 0 and "max" 10 passes, and fails once "options" is added or
        // "max" is dropped. A list must have "options" and is refused if it has "min", "max" or
        // "step": each stands in its own "required" under "anyOf", because a single "required"
        // naming all three would refuse only an entry holding all of them. "step" must be above 0,
        // so 0 itself is refused.
        var entry = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("key", "kind", "title"),
            ["properties"] = new JsonObject
            {
                ["key"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "the setting key sent to the scene: a setting controller's SettingKey" },
                ["kind"] = new JsonObject { ["enum"] = new JsonArray("switch", "integer", "slider", "list", "colour", "text") },
                ["title"] = Text(),
                ["summary"] = Text(),
                ["default"] = new JsonObject { ["type"] = new JsonArray("string", "number", "boolean") },
                ["min"] = number.DeepClone(),
                ["max"] = number.DeepClone(),
                ["step"] = new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0, ["default"] = 1 },
                ["options"] = new JsonObject { ["type"] = "array", ["minItems"] = 1, ["items"] = option },
            },
            ["additionalProperties"] = false,
            ["allOf"] = new JsonArray(
                Kind("slider", new JsonObject { ["required"] = new JsonArray("min", "max"), ["not"] = new JsonObject { ["required"] = new JsonArray("options") } }),
                Kind("list", new JsonObject
                {
                    ["required"] = new JsonArray("options"),
                    ["not"] = new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["required"] = new JsonArray("min") }, new JsonObject { ["required"] = new JsonArray("max") }, new JsonObject { ["required"] = new JsonArray("step") }) },
                })),
        };
        // The "preferences" key must be there, but its array has no "minItems", so an empty list
        // passes, unlike the manifest's "scenes".
        return new JsonObject
        {
            ["$schema"] = Dialect,
            ["title"] = "Preferences of a wallpaper package",
            ["type"] = "object",
            ["required"] = new JsonArray("preferences"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = SchemaKey(),
                ["preferences"] = new JsonObject { ["type"] = "array", ["items"] = entry, ["description"] = "in the order the settings window lists them" },
            },
            ["additionalProperties"] = false,
        };
    }

    /// <summary>A material as material files and scene files write it.</summary>
    public static JsonObject MaterialObject()
    {
        // The pattern is anchored at both ends and takes six or eight hex digits after the "#", so
        // "#FF8800" and "#FF8800CC" pass and "#F80" does not. In the array form the fourth number
        // is optional and the numbers have no range.
        var colour = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 4 }),
        };
        // Nothing is required, so {} is a valid material. The keys inside "colors" and "textures"
        // are free, and only their values are checked, through "additionalProperties".
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["name"] = Text(),
                ["colors"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = colour, ["description"] = "named colour properties, such as \"_Color\"" },
                ["textures"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = Text("an image inside the package"), ["description"] = "named images, such as \"_FrontImage\"" },
            },
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Adds what only a file of its own has: the dialect, a title and leave to hold a "$schema"
    /// key, which the closed property list would otherwise refuse. The additions go into the new
    /// tree MaterialObject has just returned, so other callers of it don't see them.
    /// </summary>
    public static JsonObject Material()
    {
        var schema = MaterialObject();
        schema["properties"]!["$schema"] = SchemaKey();
        schema["$schema"] = Dialect;
        schema["title"] = "Material file of a wallpaper package";
        return schema;
    }
}
