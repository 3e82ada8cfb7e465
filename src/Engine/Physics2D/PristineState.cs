// Puts an object of the physics library that has left its world back into the state of a newly
// made one, so a body or fixture kept by a pooled component can be used again and behave exactly
// as a new one would: every instance field is copied from a template made once and never used,
// except the fields the caller names as the instance's own (its fixture list, its proxy array,
// its shape, its tag). The library keeps private state a new object starts from (sleep time,
// sweep, island index, lock counters) that its public members cannot all set back; copying from
// a template covers every field, those added in a later version of the library included. A
// template that holds any other object refuses the copy (it would be shared between instances),
// and callers then make a new object as before. The code is emitted once per class.
// Reads: the class's fields and the template's values.
using System.Reflection;
using System.Reflection.Emit;

namespace Corvane.Engine.Physics2D;

internal sealed class PristineState<T> where T : class
{
    private readonly T _template;
    private readonly Action<T, T> _copy;

    private PristineState(T template, Action<T, T> copy)
    {
        _template = template;
        _copy = copy;
    }

    /// <summary>Writes the template's state over the instance's, the named own fields left as they are.</summary>
    public void Restore(T instance) => _copy(instance, _template);

    /// <summary>The copier for the template's class, or null when the template holds objects outside the named fields.</summary>
    public static PristineState<T>? For(T template, params string[] ownFields)
    {
        var type = template.GetType();
        if (type != typeof(T)) return null;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Array.IndexOf(ownFields, field.Name) >= 0) continue;
                if (!field.FieldType.IsValueType ? field.GetValue(template) is not null : ContainsReferences(field.FieldType)) return null;
                fields.Add(field);
            }
        var method = new DynamicMethod("Restore_" + type.Name, null, [typeof(T), typeof(T)], typeof(PristineState<T>).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var field in fields)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return new PristineState<T>(template, method.CreateDelegate<Action<T, T>>());
    }

    private static bool ContainsReferences(Type valueType) =>
        (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(valueType).Invoke(null, null)!;
}
