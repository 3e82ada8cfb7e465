// The value forms of scene file fields: numbers, true/false, text, enum members by name,
// vectors as arrays, quaternions as Euler degrees, arrays and lists, references by path (set in
// the reference pass), assets by package path, and plain data objects by their editable fields.
// A value type with forms of its own (colours, bounds, particle ranges, sprites and materials
// written in place, audio clips) names its reader with [SceneValue] where it is defined.
// Reads: the JSON value, the field's type and current value, the world's assets.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Content;

internal sealed partial class SceneFileBuild
{
    /// <summary>
    /// The value of e as a value of type. current is the field's value before (a data object
    /// keeps what the file leaves out); assign stores a reference found in the second pass.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, string place, object? current, Action<object?> assign)
    {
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
        if (type == typeof(bool)) return ReadBool(e, place);
        if (type.IsEnum) return ReadEnum(e, type, place);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, place);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, place, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return ReadVector3(e, place);
        if (type == typeof(Vector4)) { var f = ReadFloats(e, place, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return Rotations.FromEuler(ReadVector3(e, place));
        // An asset's own reader runs inside the asset reading, which turns missing files into reasons.
        bool isAsset = typeof(Asset).IsAssignableFrom(type);
        if (!isAsset && SceneValueReaders.For(type) is { } reader && reader.TryRead(this, e, type, place, out var read)) return read;
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return ReadReference(e, type, place, assign);
        if (isAsset) return ReadAsset(e, type, place);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(e, type.GetElementType()!, place);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, place);
        if (EditableFields.IsPlainData(type)) return ReadData(e, type, place, current, assign);
        throw Fail(place, $"a field of type {TypeName(type)} cannot be set from a scene file");
    }

    /// <summary>The world's assets, which the readers of asset forms load through.</summary>
    internal AssetStore Assets => _world.Assets;

    /// <summary>
    /// Type names for error messages, with generic arguments written out recursively: the runtime
    /// name "List`1" of a list of floats becomes "List&lt;Single&gt;".
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;

    internal object ReadNumber(JsonElement e, Type type, string place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(place, $"expected a number, found {SceneFileJson.FormOf(e)}");
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            double d = e.GetDouble();
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                throw Fail(place, $"{e.GetRawText()} is out of range for {TypeName(type)}");
            if (type == typeof(float)) return (float)d;
            if (type == typeof(double)) return d;
            return e.TryGetDecimal(out var m) ? m : throw Fail(place, $"{e.GetRawText()} is out of range for Decimal");
        }
        if (type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr))
            throw Fail(place, $"a field of type {TypeName(type)} cannot be set from a scene file");
        if (!e.TryGetDecimal(out var whole) || whole != decimal.Truncate(whole))
            throw Fail(place, $"expected a whole number, found {SceneFileJson.FormOf(e)}");
        try
        {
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

    internal float[] ReadFloats(JsonElement e, string place, int min, int max)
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

    private Asset ReadAsset(JsonElement e, Type type, string place)
    {
        var store = Assets;
        // The package path named, for the reason when it is missing.
        var named = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("texture", out var t) ? t.ToString() : e.ToString();
        try
        {
            if (SceneValueReaders.For(type) is { } reader && reader.TryRead(this, e, type, place, out var read)) return (Asset)read!;
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0)
                throw Fail(place, $"expected a package path such as \"images/leaf.png\" for {type.Name}, found {SceneFileJson.FormOf(e)}");
            var path = e.GetString()!;
            var loader = SceneFileReader.AssetLoaderFor(type);
            if (loader is not null) return loader(store, path);
            return store.GetRegistered<Asset>(path) is { } registered && type.IsInstanceOfType(registered)
                ? registered
                : throw Fail(place, $"no {type.Name} is registered as '{path}', and assets of that kind cannot be loaded from package files");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(place, $"the asset '{named}' is not in the package", ex);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or InvalidDataException or ArgumentException or IOException)
        {
            throw Fail(place, ex.Message, ex);
        }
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
