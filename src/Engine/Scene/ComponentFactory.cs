// Makes component instances through their parameterless constructor (public or not).
// Reads: the type's constructors, once per type.
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    private static Func<Component> Build(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"Component type '{type.FullName}' has no parameterless constructor.");
        return () => (Component)ctor.Invoke(null);
    }
}
