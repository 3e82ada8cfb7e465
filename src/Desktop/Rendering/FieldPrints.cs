// Writes every public field of a component into a frame fingerprint, through a reader compiled
// once per type. Reading all fields rather than a hand-kept list means a field added to a renderer
// later (a material, a new flag) counts as soon as it exists. Numbers, flags, enums and the
// engine's vectors and colours are written as values; other structs field by field (their hidden
// fields too); objects by
// identity, with their Version when they have one (textures, so changed pixels count), and a
// sprite with its texture's Version.
// Reads: the public instance fields of the component's type, by reflection, once per type.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Corvane.Engine.Rendering;
using EngineColor = Corvane.Engine.Mathematics.Color;

namespace Vesk.Desktop.Rendering;

internal static class FieldPrints
{
    // Structs inside structs are followed this deep; deeper ones are rare and left out.
    private const int MaxStructDepth = 3;

    private static readonly ConcurrentDictionary<Type, Action<object, FrameFingerprint>> Readers = new();

    private static readonly Type[] DirectValues =
        [typeof(long), typeof(bool), typeof(float), typeof(double), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(EngineColor)];

    /// <summary>Adds the values of the object's public instance fields.</summary>
    public static void Add(FrameFingerprint fingerprint, object target) =>
        Readers.GetOrAdd(target.GetType(), Build)(target, fingerprint);

    /// <summary>Compiles the readers of these types ahead of their first <see cref="Add"/> (from any thread).</summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        foreach (var type in types) Readers.GetOrAdd(type, Build);
    }

    /// <summary>Adds an object by identity, and what tells a changed version of it apart.</summary>
    public static void AddObject(FrameFingerprint fingerprint, object? value)
    {
        fingerprint.AddReference(value);
        switch (value)
        {
            case Texture texture:
                fingerprint.Add(texture.Version);
                break;
            case Sprite sprite:
                fingerprint.Add(sprite.Texture.Version);
                break;
        }
    }

    private static Action<object, FrameFingerprint> Build(Type type)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var fingerprint = Expression.Parameter(typeof(FrameFingerprint), "fingerprint");
        var typed = Expression.Variable(type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            AddValue(body, fingerprint, Expression.Field(typed, field), field.FieldType, 0);
        if (body.Count == 1) body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, FrameFingerprint>>(Expression.Block([typed], body), target, fingerprint).Compile();
    }

    private static void AddValue(List<Expression> body, ParameterExpression fingerprint, Expression value, Type type, int depth)
    {
        if (type.IsEnum)
        {
            AddValue(body, fingerprint, Expression.Convert(value, Enum.GetUnderlyingType(type)), Enum.GetUnderlyingType(type), depth);
            return;
        }
        if (type.IsPrimitive && Array.IndexOf(DirectValues, type) < 0)
        {
            // Whole numbers of every width, and characters, as longs.
            if (type == typeof(nint) || type == typeof(nuint) || type == typeof(ulong) || type == typeof(char) || type == typeof(byte) || type == typeof(sbyte)
                || type == typeof(short) || type == typeof(ushort) || type == typeof(int) || type == typeof(uint))
                body.Add(Call(fingerprint, "Add", Expression.Convert(value, typeof(long))));
            return;
        }
        if (Array.IndexOf(DirectValues, type) >= 0)
        {
            body.Add(Call(fingerprint, "Add", value));
            return;
        }
        if (type.IsValueType)
        {
            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                body.Add(Call(fingerprint, "Add", Expression.Property(value, "HasValue")));
                AddValue(body, fingerprint, Expression.Call(value, type.GetMethod("GetValueOrDefault", Type.EmptyTypes)!), inner, depth + 1);
                return;
            }
            if (depth >= MaxStructDepth) return;
            // A struct's whole state is its fields, the hidden ones behind its properties included.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                AddValue(body, fingerprint, Expression.Field(value, field), field.FieldType, depth + 1);
            return;
        }
        body.Add(Expression.Call(typeof(FieldPrints).GetMethod(nameof(AddObject))!, fingerprint, Expression.Convert(value, typeof(object))));
        // A class that counts its own changes (as a texture does) is followed by that count.
        var version = type.GetProperty("Version", BindingFlags.Public | BindingFlags.Instance);
        if (version is { CanRead: true } && (version.PropertyType == typeof(int) || version.PropertyType == typeof(long))
            && type != typeof(Texture) && version.GetIndexParameters().Length == 0)
        {
            body.Add(Expression.IfThen(Expression.NotEqual(value, Expression.Constant(null, type)),
                Call(fingerprint, "Add", Expression.Convert(Expression.Property(value, version), typeof(long)))));
        }
    }

    private static MethodCallExpression Call(ParameterExpression fingerprint, string method, Expression argument)
    {
        var chosen = typeof(FrameFingerprint).GetMethod(method, [argument.Type])
            ?? throw new InvalidOperationException($"The fingerprint cannot take a {argument.Type.Name}.");
        return Expression.Call(fingerprint, chosen, argument);
    }
}
