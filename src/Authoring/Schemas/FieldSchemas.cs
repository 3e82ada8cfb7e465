// The JSON Schema of a field's value as the scene reader takes it: numbers with the range of
// their type, true/false, texts, enum members by name, vectors as arrays, rotations as Euler
// degrees, colours as "#RRGGBB[AA]" or [r, g, b, a], bounds, particle ranges as one value or
// {"Min", "Max"}, references by path, assets by package path (sprites and materials also written
// in place), arrays and lists, and plain data objects by their editable fields (one definition
// each, so a type that holds itself is written once). The forms are tried in the reader's order.
// Reads: the field's type, its editable fields and their doc comments.
using System.Numerics;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;

namespace Vesk.Authoring.Schemas;

internal sealed class FieldSchemas(JsonObject definitions, XmlDocs docs)
{
    public const string Colour = "colour";
    public const string Material = "material";
    public const string Sprite = "sprite";

    private static readonly Dictionary<Type, (decimal Min, decimal Max)> Wholes = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    public static JsonObject Ref(string definition) => new() { ["$ref"] = "#/$defs/" + definition };

    public static JsonObject Numbers(int min, int max) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    /// <summary>The schema of a value of type; null values are allowed where the reader allows them.</summary>
    public JsonNode For(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying) return OrNull(For(underlying));
        var schema = NotNull(type);
        return type.IsValueType ? schema : OrNull(schema);
    }

    private static JsonObject OrNull(JsonNode schema) => new() { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };

    private JsonNode NotNull(Type type)
    {
        if (type == typeof(string)) return new JsonObject { ["type"] = "string" };
        if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // Flags combine as "A, B", which a list of names cannot say.
            return type.IsDefined(typeof(FlagsAttribute), false)
                ? new JsonObject { ["type"] = "string", ["description"] = $"one or more of {string.Join(", ", names)}, separated by commas" }
                : new JsonObject { ["enum"] = new JsonArray(names.Select(n => (JsonNode)n!).ToArray()) };
        }
        if (Wholes.TryGetValue(type, out var range)) return new JsonObject { ["type"] = "integer", ["minimum"] = range.Min, ["maximum"] = range.Max };
        if (type == typeof(float)) return new JsonObject { ["type"] = "number", ["minimum"] = -float.MaxValue, ["maximum"] = float.MaxValue };
        if (type == typeof(double) || type == typeof(decimal)) return new JsonObject { ["type"] = "number" };
        if (type == typeof(Vector2)) return Numbers(2, 2);
        if (type == typeof(Vector3)) return Numbers(3, 3);
        if (type == typeof(Vector4)) return Numbers(4, 4);
        if (type == typeof(Quaternion)) return Described(Numbers(3, 3), "Euler angles in degrees: x pitch, y yaw, z roll");
        if (type == typeof(Color) || type == typeof(Color32)) return Ref(Colour);
        if (type == typeof(Bounds)) return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject { ["center"] = Numbers(3, 3), ["extents"] = Numbers(3, 3) },
            ["additionalProperties"] = false,
        };
        if (type == typeof(FloatRange)) return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Data(type)) };
        if (type == typeof(ColorRange)) return new JsonObject { ["anyOf"] = new JsonArray(Ref(Colour), Data(type)) };
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = $"the path of an object of this scene (\"Root/Child\") that has a {type.Name}" };
        if (type == typeof(Sprite)) return Ref(Sprite);
        if (type == typeof(Material)) return Ref(Material);
        if (typeof(Asset).IsAssignableFrom(type)) return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "a path inside the package" };
        if (type.IsArray && type.GetArrayRank() == 1) return new JsonObject { ["type"] = "array", ["items"] = For(type.GetElementType()!) };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new JsonObject { ["type"] = "array", ["items"] = For(type.GetGenericArguments()[0]) };
        if (EditableFields.IsPlainData(type)) return Data(type);
        return new JsonObject { ["not"] = new JsonObject(), ["description"] = "a field of this type cannot be set from a scene file" };
    }

    private static JsonObject Described(JsonObject schema, string description)
    {
        schema["description"] = description;
        return schema;
    }

    /// <summary>The definition of a plain data type (made once) by reference.</summary>
    private JsonObject Data(Type type)
    {
        var key = "data." + (type.FullName ?? type.Name).Replace('+', '.');
        if (!definitions.ContainsKey(key))
        {
            definitions[key] = new JsonObject();
            definitions[key] = Fields(type, DefaultsOf(type));
        }
        return Ref(key);
    }

    /// <summary>An object of the type's editable fields, each with its doc comment and default.</summary>
    public JsonObject Fields(Type type, object? defaults)
    {
        var properties = new JsonObject();
        foreach (var field in EditableFields.Of(type))
        {
            var schema = For(field.FieldType).AsObject();
            if (docs.Field(field) is { } text) schema["description"] = text;
            if (defaults is not null && DefaultValue(field.GetValue(defaults)) is { } value) schema["default"] = value;
            properties[field.Name] = schema;
        }
        var result = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        if (docs.Type(type) is { } about) result["description"] = about;
        return result;
    }

    /// <summary>A fresh instance whose field values are the defaults; null when one cannot be made.</summary>
    public static object? DefaultsOf(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A default as the file would write it, for values of the simple forms; null for others.</summary>
    private static JsonNode? DefaultValue(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        Enum e => e.ToString(),
        float f when float.IsFinite(f) => f,
        double d when double.IsFinite(d) => d,
        int or long or short or byte or sbyte or ushort or uint or ulong or decimal => JsonValue.Create(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture)),
        Vector2 v => new JsonArray(v.X, v.Y),
        Vector3 v => new JsonArray(v.X, v.Y, v.Z),
        Vector4 v => new JsonArray(v.X, v.Y, v.Z, v.W),
        Color c => c.ToHex(),
        Color32 c => c.ToHex(),
        _ => null,
    };
}
