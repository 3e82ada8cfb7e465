// Copies the editable fields of one object onto another of its class with code compiled once per
// class: plain values (numbers, vectors, colours, enums, strings, assets) are assigned directly,
// without boxing, and only fields that may hold references into a cloned hierarchy go through the
// cloner's general copy. A spawner clones many objects per second; this is where that time goes.
// Reads: the class's editable fields.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Corvane.Engine.Content;

namespace Corvane.Engine;

internal static class FieldCopier
{
    public delegate void Copy(object from, object to, Dictionary<object, object> map);

    /// <summary>The general copy of one value: remaps references into the hierarchy, copies lists and plain data.</summary>
    public delegate object? CopyValue(object? value, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, Copy> Cache = new();

    public static Copy For(Type type, CopyValue general) => Cache.GetOrAdd(type, static (t, g) => Build(t, g), general);

    /// <summary>Whether a field of the class goes through the general copy (and so may need the clone's map of references).</summary>
    public static bool UsesGeneralCopy(Type type)
    {
        foreach (var field in EditableFields.Of(type))
            if (!IsCopiedAsIs(field.FieldType)) return true;
        return false;
    }

    private static Copy Build(Type type, CopyValue general)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var source = Expression.Variable(type, "source");
        var target = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        var generalCall = Expression.Constant(general);
        foreach (var field in EditableFields.Of(type))
        {
            Expression value = Expression.Field(source, field);
            if (!IsCopiedAsIs(field.FieldType))
                value = Expression.Convert(
                    Expression.Invoke(generalCall, Expression.Convert(value, typeof(object)), map),
                    field.FieldType);
            body.Add(Expression.Assign(Expression.Field(target, field), value));
        }
        return Expression.Lambda<Copy>(Expression.Block([source, target], body), from, to, map).Compile();
    }

    /// <summary>Values a clone shares with its prototype or copies bit for bit: nothing in them is remapped.</summary>
    private static bool IsCopiedAsIs(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
        || (t.IsValueType && !ObjectCloner.HoldsReferences(t));
}
