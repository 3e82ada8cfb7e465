// The value forms of scene file fields: numbers, true/false, text, enum members by name,
// vectors as arrays, quaternions as Euler degrees, colours as "#RRGGBB[AA]" or [r, g, b, a],
// bounds as {"center", "extents"}, particle ranges as one value or {"Min", "Max"}, arrays and
// lists, references by path (set in the reference pass), sprites, textures and materials by
// package path, sprites and materials written in place, and plain data objects by their editable
// fields.
// Reads: the JSON value, the field's type and current value, the world's assets.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Content;

internal sealed partial class SceneFileBuild
{
    /// <summary>
    /// The value of e as a value of type. current is the field's value before (a data object
    /// keeps what the file leaves out); assign stores a reference found in the second pass.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, string place, object? current, Action<object?> assign)
    {
        // Nullable types are unwrapped before the general null check, so null is a value for int?
        // but an error for int. Any other value is read as the underlying type; a boxed int can be
        // stored in an int? field as it is.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Fail(place, $"null is not a value for {TypeName(type)}");
            return null;
        }

        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(place, $"expected text in quotes, found {SceneFileJson.FormOf(e)}");
            return e.GetString();
        }
        // Must stay ahead of the IsPrimitive test, which is also true for bool and would send it
        // to ReadNumber.
        if (type == typeof(bool)) return ReadBool(e, place);
        if (type.IsEnum) return ReadEnum(e, type, place);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, place);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, place, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return ReadVector3(e, place);
        if (type == typeof(Vector4)) { var f = ReadFloats(e, place, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return Rotations.FromEuler(ReadVector3(e, place));
        if (type == typeof(Color)) return ReadColor(e, place);
        if (type == typeof(Color32)) return ReadColor(e, place).ToColor32();
        if (type == typeof(Bounds)) return ReadBounds(e, place);
        // A range given as one value is that value for every particle; as an object, its Min and Max.
        if (type == typeof(FloatRange) && e.ValueKind == JsonValueKind.Number) return FloatRange.Constant((float)ReadNumber(e, typeof(float), place));
        // Everything but an object goes to ReadColor, so a malformed colour gets the colour
        // message. FloatRange takes this shortcut for a number only; its other forms fall through
        // to the branches below.
        if (type == typeof(ColorRange) && e.ValueKind != JsonValueKind.Object) return ColorRange.Constant(ReadColor(e, place));
        // Every interface type counts as a reference to a component, so this test must come before
        // the asset, list and plain data branches. The result is null for now; assign delivers the
        // target in the second pass.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return ReadReference(e, type, place, assign);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(e, type, place);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(e, type.GetElementType()!, place);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, place);
        if (EditableFields.IsPlainData(type)) return ReadData(e, type, place, current, assign);
        throw Fail(place, $"a field of type {TypeName(type)} cannot be set from a scene file");
    }

    /// <summary>
    /// Type names for error messages, with generic arguments written out recursively: the runtime
    /// name "List`1" of a list of floats becomes "List&lt;Single&gt;".
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;

    /// <summary>
    /// Returns a boxed value of exactly the type asked for, since callers unbox it or store it by
    /// reflection. Floating types and decimal are handled first; what remains must be a whole
    /// number.
    /// </summary>
    private object ReadNumber(JsonElement e, Type type, string place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(place, $"expected a number, found {SceneFileJson.FormOf(e)}");
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // Numbers too large for a double come back as infinity, which the next test refuses.
            // It also refuses what a float cannot hold: 1e39 is a valid double but would turn into
            // infinity in the cast.
            double d = e.GetDouble();
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                throw Fail(place, $"{e.GetRawText()} is out of range for {TypeName(type)}");
            if (type == typeof(float)) return (float)d;
            if (type == typeof(double)) return d;
            // A finite double may still exceed decimal: 1e30 passes the test above and fails here.
            // The decimal is parsed from the JSON text again, so it does not pick up the rounding
            // of the double.
            return e.TryGetDecimal(out var m) ? m : throw Fail(place, $"{e.GetRawText()} is out of range for Decimal");
        }
        // These count as primitive, but Convert.ChangeType cannot make them from a decimal and
        // would throw InvalidCastException, which the catch below does not cover.
        if (type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr))
            throw Fail(place, $"a field of type {TypeName(type)} cannot be set from a scene file");
        // Judged by value, not by spelling: 3, 3.0 and 3e0 all give 3, while 3.5 is refused.
        // Decimal holds the full range of long and ulong exactly, which double does not.
        if (!e.TryGetDecimal(out var whole) || whole != decimal.Truncate(whole))
            throw Fail(place, $"expected a whole number, found {SceneFileJson.FormOf(e)}");
        try
        {
            // The conversion does the range check: 300 for a byte or -1 for a uint throws
            // OverflowException, reported below as out of range.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(place, $"{e.GetRawText()} is out of range for {TypeName(type)}");
        }
    }

    private object ReadEnum(JsonElement e, Type type, string place)
    {
        var names = Enum.GetNames(type);
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Flags combine as "A, B"; numbers are refused so a renumbered enum cannot shift meaning silently.
            var parts = type.IsDefined(typeof(FlagsAttribute), false) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
            // Names must match exactly, including case. For a flags enum each part is checked, so
            // "A, B" passes and "A," fails on its empty last part; for other enums the whole text
            // must be one name. Enum.Parse alone would also accept numbers.
            if (parts.All(p => Array.IndexOf(names, p) >= 0)) return Enum.Parse(type, text);
        }
        throw Fail(place, $"expected one of {string.Join(", ", names.Select(static n => $"\"{n}\""))} ({type.Name}), found {SceneFileJson.FormOf(e)}");
    }

    /// <summary>
    /// Reads an array of min to max numbers, both included. The length is checked before any
    /// element, and a bad element is reported with its own index, such as "position[1]".
    /// </summary>
    private float[] ReadFloats(JsonElement e, string place, int min, int max)
    {
        string expected = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected {expected}, found {SceneFileJson.FormOf(e)}");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw Fail(place, $"expected {expected}, found {n}");
        var values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i] = (float)ReadNumber(item, typeof(float), SceneFileJson.Index(place, i));
            i++;
        }
        return values;
    }

    /// <summary>
    /// Text that does not parse as hex falls through to the shared error at the end, as does any
    /// form other than text or an array. An array of the wrong length or with a bad element fails
    /// inside ReadFloats, which gives a more exact reason.
    /// </summary>
    private Color ReadColor(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var c)) return c;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var f = ReadFloats(e, place, 3, 4);
            // Alpha defaults to opaque: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fail(place, $"expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {SceneFileJson.FormOf(e)}");
    }

    /// <summary>
    /// Either key may be left out and then counts as zero, so {} gives zero extents at the origin.
    /// </summary>
    private Bounds ReadBounds(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object with \"center\" and \"extents\", found {SceneFileJson.FormOf(e)}");
        SceneFileJson.CheckKeys(this, e, place, "center", "extents");
        var center = e.TryGetProperty("center", out var c) ? ReadVector3(c, SceneFileJson.Key(place, "center")) : Vector3.Zero;
        var extents = e.TryGetProperty("extents", out var x) ? ReadVector3(x, SceneFileJson.Key(place, "extents")) : Vector3.Zero;
        return new Bounds(center, extents);
    }

    private object? ReadReference(JsonElement e, Type type, string place, Action<object?> assign)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0)
            throw Fail(place, $"expected the path of an object of this scene (\"Root/Child\") for {type.Name}, found {SceneFileJson.FormOf(e)}");
        // Only the path is recorded, since the object may not exist yet. The null returned is a
        // placeholder that the caller stores; assign must be able to overwrite it at the same spot
        // later.
        _references.Add(new PendingReference(e.GetString()!, type, place, assign));
        return null;
    }

    /// <summary>
    /// Takes an object for a sprite or material, and a non-empty path for every asset type.
    /// Failures thrown by Fail inside the try are SceneFileException, which neither catch filter
    /// matches, so their place and reason stay as they are.
    /// </summary>
    private Asset ReadAsset(JsonElement e, Type type, string place)
    {
        var store = _world.Assets;
        // The package path named, for the reason when it is missing.
        var named = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("texture", out var t) ? t.ToString() : e.ToString();
        try
        {
            if (type == typeof(Sprite) && e.ValueKind == JsonValueKind.Object) return ReadSpriteOptions(e, store, place);
            // Written in place, a material belongs to this field alone; by path, it is shared.
            if (type == typeof(Material) && e.ValueKind == JsonValueKind.Object) return MaterialReader.Read(e, store, place, (at, reason) => Fail(at, reason));
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0)
                throw Fail(place, $"expected a package path such as \"images/leaf.png\" for {type.Name}, found {SceneFileJson.FormOf(e)}");
            var path = e.GetString()!;
            // Loaders are looked up by the exact field type; a field typed as a base or derived
            // class of a loadable asset does not find one and goes on to the registered assets.
            var loader = SceneFileReader.AssetLoaderFor(type);
            if (loader is not null) return loader(store, path);
            // The registered asset may be of a derived type. A missing path and an asset of the
            // wrong kind end in the same error.
            return store.GetRegistered<Asset>(path) is { } registered && type.IsInstanceOfType(registered)
                ? registered
                : throw Fail(place, $"no {type.Name} is registered as '{path}', and assets of that kind cannot be loaded from package files");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this catch must come before the
            // broader one below.
            throw Fail(place, $"the asset '{named}' is not in the package", ex);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or InvalidDataException or ArgumentException or IOException)
        {
            throw Fail(place, ex.Message, ex);
        }
    }

    /// <summary>
    /// Only "texture" is required. A missing "rect" or "pivot" is handed to the store as null, and
    /// a missing "pixelsPerUnit" as the sprite default.
    /// </summary>
    private Sprite ReadSpriteOptions(JsonElement e, AssetStore store, string place)
    {
        SceneFileJson.CheckKeys(this, e, place, "texture", "rect", "pivot", "pixelsPerUnit");
        if (!e.TryGetProperty("texture", out var texture) || texture.ValueKind != JsonValueKind.String)
            throw Fail(place, "a sprite object needs \"texture\": a package path");
        PixelRect? rect = null;
        if (e.TryGetProperty("rect", out var r))
        {
            var at = SceneFileJson.Key(place, "rect");
            var f = ReadFloats(r, at, 4, 4);
            // The casts below would drop a fraction without a word, turning 10.5 into 10, so
            // fractions are refused first.
            if (f.Any(static v => v != MathF.Truncate(v))) throw Fail(at, "a sprite rectangle is in whole pixels");
            rect = new PixelRect((int)f[0], (int)f[1], (int)f[2], (int)f[3]);
        }
        Vector2? pivot = null;
        if (e.TryGetProperty("pivot", out var p))
        {
            var f = ReadFloats(p, SceneFileJson.Key(place, "pivot"), 2, 2);
            pivot = new Vector2(f[0], f[1]);
        }
        float ppu = e.TryGetProperty("pixelsPerUnit", out var u)
            ? (float)ReadNumber(u, typeof(float), SceneFileJson.Key(place, "pixelsPerUnit"))
            : Sprite.DefaultPixelsPerUnit;
        return store.LoadSprite(texture.GetString()!, rect, pivot, ppu);
    }

    /// <summary>
    /// The array is created at full length, and an element that is a reference stays null until its
    /// callback fills the slot. Elements have no current value, so plain data in an array starts
    /// from its type's defaults.
    /// </summary>
    private Array ReadArray(JsonElement e, Type elementType, string place)
    {
        ExpectArray(e, place);
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A separate variable for each pass, because the callback runs after the loop.
            // Capturing i itself would make every callback of a three-element array write to index
            // 3.
            int index = i++;
            array.SetValue(ReadValue(item, elementType, SceneFileJson.Index(place, index), null, v => array.SetValue(v, index)), index);
        }
        return array;
    }

    private IList ReadList(JsonElement e, Type listType, string place)
    {
        ExpectArray(e, place);
        var elementType = listType.GetGenericArguments()[0];
        // The number passed is the capacity; the list starts empty and grows by Add.
        var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int index = i++;
            // A reference adds its null too, which keeps list positions equal to JSON positions,
            // so the callback can replace the element by index.
            list.Add(ReadValue(item, elementType, SceneFileJson.Index(place, index), null, v => list[index] = v));
        }
        return list;
    }

    private object ReadData(JsonElement e, Type type, string place, object? current, Action<object?> assign)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(place, $"expected an object of the fields of {TypeName(type)}, found {SceneFileJson.FormOf(e)}");
        // A fresh copy of the current value keeps the defaults the file leaves out without changing
        // an instance that something else may share.
        var data = type.IsValueType ? (current?.GetType() == type ? current : Activator.CreateInstance(type)!) : Activator.CreateInstance(type)!;
        // Only editable fields are carried over, and only when the current value has exactly this
        // type. With Speed 3 and Count 5 in place, a file that gives just Speed 7 yields 7 and 5.
        // Nested objects are copied by reference here; one the file also names gets its own fresh
        // copy when it is read.
        if (!type.IsValueType && current?.GetType() == type)
            foreach (var f in EditableFields.Of(type)) f.SetValue(data, f.GetValue(current));
        // A struct is stored by copy: after a reference inside it is set, store it again.
        Action<object> changed = type.IsValueType ? boxed => assign(boxed) : static _ => { };
        // Fields are written into the boxed instance itself, so the later callbacks for a struct
        // work on this same box. Two references in one struct therefore both survive: the second
        // store carries the first one along.
        ReadFieldsInto(data, type, e, place, changed);
        return data;
    }
}
