// One read of a scene file: the objects and components pass, then the reference pass, which looks
// paths up in an index of the scene built once. Value forms of fields are in SceneFileValues.cs.
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Content;

internal sealed partial class SceneFileBuild
{
    private readonly World _world;
    private readonly string _file;
    /// <summary>
    /// ResolveReferences goes through this list in order once the whole object tree has been read.
    /// Each entry carries its place in the file, so an error found that late can still say where
    /// the path was written.
    /// </summary>
    private readonly List<PendingReference> _references = new();
    /// <summary>
    /// Null until Run has created the scene. ReadObject and ResolveReferences both use it, so
    /// neither may be called before that.
    /// </summary>
    private Scene _scene = null!;

    /// <summary>A reference written as a path, set once every object of the scene exists.</summary>
    private sealed record PendingReference(string Path, Type Type, string Place, Action<object?> Assign);

    public SceneFileBuild(World world, string file)
    {
        _world = world;
        _file = file;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// a ?? or a switch arm and the compiler sees that the path ends there.
    /// </summary>
    public SceneFileException Fail(string place, string reason, Exception? inner = null) => new(_file, place, reason, inner);

    public BuiltScene Run(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail(SceneFileJson.TopLevel, $"expected an object with \"name\" and \"objects\", found {SceneFileJson.FormOf(root)}");
        SceneFileJson.CheckKeys(this, root, SceneFileJson.TopLevel, "name", "seed", "skybox", "targetFrameRate", "vSyncCount", "objects");
        // Without a "name" the scene takes its file's name: "levels/cave.json" gives "cave". A
        // name that is present but empty does not fall back to this; ReadName refuses it.
        var name = root.TryGetProperty("name", out var n) ? ReadName(n, "name") : System.IO.Path.GetFileNameWithoutExtension(_file);
        _scene = _world.CreateDetachedScene(name, _file);
        var roots = new List<SceneObject>();
        if (root.TryGetProperty("objects", out var objects))
        {
            ExpectArray(objects, "objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                roots.Add(ReadObject(o, null, SceneFileJson.Index("objects", i)));
                i++;
            }
        }
        // Must follow the loop above, because a path may name an object that stands later in the
        // file than the reference to it. An entry added to the list after this call would not be
        // assigned.
        ResolveReferences();
        // The settings below stay null when their key is missing, which keeps "not given" apart
        // from a written 0.
        int? seed = root.TryGetProperty("seed", out var s) ? ReadSeed(s, "seed") : null;
        var skybox = root.TryGetProperty("skybox", out var sky) ? (Rendering.Material?)ReadValue(sky, typeof(Rendering.Material), "skybox", null, static _ => { }) : null;
        int? rate = root.TryGetProperty("targetFrameRate", out var r) ? ReadWhole(r, "targetFrameRate", 0, MaxFrameRate) : null;
        int? vsync = root.TryGetProperty("vSyncCount", out var v) ? ReadWhole(v, "vSyncCount", 0, MaxVSyncCount) : null;
        return new BuiltScene(_scene, roots) { Seed = seed, Skybox = skybox, TargetFrameRate = rate, VSyncCount = vsync };
    }

    /// <summary>A scene may ask for up to this many frames a second (0: as fast as the display allows).</summary>
    public const int MaxFrameRate = 1000;

    /// <summary>Display refreshes a frame may wait for at most.</summary>
    public const int MaxVSyncCount = 4;

    private int ReadWhole(JsonElement e, string place, int min, int max)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for a fraction or a value beyond int, so with bounds 0 to 1000, 1000 passes while
        // 1001, 59.5 and "60" in quotes all end in the error below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n >= min && n <= max) return n;
        throw Fail(place, $"expected a whole number from {min} to {max}, found {SceneFileJson.FormOf(e)}");
    }

    private int ReadSeed(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var seed)) return seed;
        throw Fail(place, $"expected a whole number from {int.MinValue} to {int.MaxValue}, found {SceneFileJson.FormOf(e)}");
    }

    /// <summary>
    /// Creates one object and, by calling itself, everything below it. A null parent marks an entry
    /// of the top "objects" array; Run collects those as roots, while children are tied in through
    /// the parent argument and their return value is dropped.
    /// </summary>
    private SceneObject ReadObject(JsonElement e, SceneObject? parent, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object, found {SceneFileJson.FormOf(e)}");
        SceneFileJson.CheckKeys(this, e, place, "name", "active", "position", "rotation", "scale", "components", "children");
        if (!e.TryGetProperty("name", out var nameElement)) throw Fail(place, "an object needs a \"name\"");
        var obj = _world.CreateObjectIn(_scene, ReadName(nameElement, SceneFileJson.Key(place, "name")), parent);
        // Before the children attach: they take their hierarchy state from it.
        if (e.TryGetProperty("active", out var active)) obj.SetActiveDuringBuild(ReadBool(active, SceneFileJson.Key(place, "active")));
        var t = obj.Transform;
        if (e.TryGetProperty("position", out var position)) t.LocalPosition = ReadVector3(position, SceneFileJson.Key(place, "position"));
        // The file gives a rotation as three Euler angles, which are converted here; four
        // quaternion components are not accepted.
        if (e.TryGetProperty("rotation", out var rotation)) t.LocalRotation = Rotations.FromEuler(ReadVector3(rotation, SceneFileJson.Key(place, "rotation")));
        if (e.TryGetProperty("scale", out var scale)) t.LocalScale = ReadVector3(scale, SceneFileJson.Key(place, "scale"));

        // Components before children: creation order is scene order.
        if (e.TryGetProperty("components", out var components))
        {
            var at = SceneFileJson.Key(place, "components");
            ExpectArray(components, at);
            int i = 0;
            foreach (var c in components.EnumerateArray()) ReadComponent(c, obj, SceneFileJson.Index(at, i++));
        }
        // Each child is finished with its whole subtree before the next one starts. If A has
        // children B and D, and B has child C, the objects are created in the order A, B, C, D.
        if (e.TryGetProperty("children", out var children))
        {
            var at = SceneFileJson.Key(place, "children");
            ExpectArray(children, at);
            int i = 0;
            foreach (var c in children.EnumerateArray()) ReadObject(c, obj, SceneFileJson.Index(at, i++));
        }
        return obj;
    }

    private void ReadComponent(JsonElement e, SceneObject obj, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object with \"type\", found {SceneFileJson.FormOf(e)}");
        SceneFileJson.CheckKeys(this, e, place, "type", "enabled", "fields");
        if (!e.TryGetProperty("type", out var typeElement)) throw Fail(place, "a component needs a \"type\"");
        var typePlace = SceneFileJson.Key(place, "type");
        var typeName = ReadName(typeElement, typePlace);
        if (!ComponentTypeRegistry.TryResolve(typeName, out var type, out var problem))
            throw Fail(typePlace, problem ?? $"unknown component type '{typeName}'");

        Component component;
        try
        {
            component = obj.AddComponent(type!);
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            // Reflection wraps an exception thrown by a constructor, and the wrapper's own message
            // says nothing of the reason. The inner exception is reported when there is one;
            // exception types outside the filter pass through unchanged.
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            throw Fail(typePlace, $"{typeName} cannot be made: {cause.Message}", cause);
        }
        if (e.TryGetProperty("enabled", out var enabled)) component.Enabled = ReadBool(enabled, SceneFileJson.Key(place, "enabled"));

        if (!e.TryGetProperty("fields", out var fields)) return;
        var fieldsPlace = SceneFileJson.Key(place, "fields");
        if (fields.ValueKind != JsonValueKind.Object) throw Fail(fieldsPlace, $"expected an object of field values, found {SceneFileJson.FormOf(fields)}");
        // The callback does nothing because the object already holds this very component, so a
        // field set later needs no storing back.
        ReadFieldsInto(component, type!, fields, fieldsPlace, static _ => { });
    }

    /// <summary>
    /// Sets editable fields of target (a component or a plain data object) from a JSON object.
    /// changed runs after a reference inside has been set, so a boxed value can be stored again.
    /// </summary>
    private void ReadFieldsInto(object target, Type type, JsonElement fields, string place, Action<object> changed)
    {
        // Ordinal comparison makes "Speed" and "speed" different keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            var at = SceneFileJson.Key(place, property.Name);
            var field = EditableFields.Find(type, property.Name);
            if (field is null)
            {
                var known = EditableFields.Of(type).Select(static f => f.Name);
                throw Fail(at, $"{type.Name} has no editable field '{property.Name}'; its editable fields are: {string.Join(", ", known)}");
            }
            if (!seen.Add(property.Name)) throw Fail(at, $"'{property.Name}' is given twice");
            // The callback is for a reference inside the value that is only set later. The field
            // is written first and changed runs second, working outwards: for a struct held in a
            // component, the struct's box gets the new value, then the box is stored in the
            // component again. In reverse order the component would receive a copy without it.
            var value = ReadValue(property.Value, field.FieldType, at, field.GetValue(target), v =>
            {
                field.SetValue(target, v);
                changed(target);
            });
            field.SetValue(target, value);
        }
    }

    private void ResolveReferences()
    {
        // A scene without references is spared the building of the index.
        if (_references.Count == 0) return;
        var byPath = ScenePathIndex.Of(_scene);
        foreach (var r in _references)
        {
            var obj = byPath.GetValueOrDefault(r.Path) ?? throw Fail(r.Place, $"no object at '{r.Path}' in this scene");
            object? value;
            if (r.Type == typeof(SceneObject)) value = obj;
            else if (r.Type == typeof(Transform)) value = obj.Transform;
            else
            {
                value = null;
                // The first match in component order wins, and a component of a derived type
                // counts. With two matching components on the object, the second cannot be reached
                // by a path.
                foreach (var c in obj.Components)
                    if (r.Type.IsInstanceOfType(c)) { value = c; break; }
                if (value is null) throw Fail(r.Place, $"'{r.Path}' has no component of type {r.Type.Name}");
            }
            r.Assign(value);
        }
    }

    // ---- small readers shared by the structure and the values ----

    private void ExpectArray(JsonElement e, string place)
    {
        // EnumerateArray throws an error without a place when given anything else, so callers
        // check here first. A written null is refused too.
        if (e.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected an array, found {SceneFileJson.FormOf(e)}");
    }

    private string ReadName(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(place, $"expected a name in quotes, found {SceneFileJson.FormOf(e)}");
        var s = e.GetString()!;
        // Only zero length is refused; a name made of spaces passes.
        if (s.Length == 0) throw Fail(place, "a name cannot be empty");
        return s;
    }

    private bool ReadBool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(place, $"expected true or false, found {SceneFileJson.FormOf(e)}"),
    };

    internal Vector3 ReadVector3(JsonElement e, string place)
    {
        // The indexing below relies on getting at least three numbers back.
        var f = ReadFloats(e, place, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }
}
