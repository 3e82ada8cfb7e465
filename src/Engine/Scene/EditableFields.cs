// The editable fields of a class, found once per type: public instance fields and non-public
// ones marked [Editable], from the class up to (not including) Component. Scene files set these;
// cloning copies them.
// Reads: the type's fields and their attributes.
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

public static class EditableFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>
    /// A struct or a class with a public parameterless constructor that is not a collection: a value
    /// made of its editable fields, which scene files write field by field and cloning copies.
    /// </summary>
    public static bool IsPlainData(Type type)
    {
        if (type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || type.IsAbstract || type.IsPointer) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        // One group per class, walked from the class up; a field that hides a base field of its
        // name wins over it.
        var groups = new List<List<FieldInfo>>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var group = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotEditableAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                bool editable = f.IsPublic || f.IsDefined(typeof(EditableAttribute));
                if (!editable || f.Name.Contains('<')) continue;
                if (seen.Add(f.Name)) group.Add(f);
            }
            groups.Add(group);
        }
        // Base-class fields first; each class's fields as they are declared.
        groups.Reverse();
        return groups.SelectMany(static g => g).ToArray();
    }
}
