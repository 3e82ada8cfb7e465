// The readers value types name for themselves, found once per type.
// Reads: the type's [SceneValue] attribute.
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine.Content;

internal static class SceneValueReaders
{
    private static readonly ConcurrentDictionary<Type, SceneValueReader?> ByType = new();

    /// <summary>The reader the type names, or null for a type read by the general forms alone.</summary>
    public static SceneValueReader? For(Type type) => ByType.GetOrAdd(type, static t =>
        t.GetCustomAttribute<SceneValueAttribute>() is { } named
            ? (SceneValueReader)Activator.CreateInstance(named.Reader, nonPublic: true)!
            : null);
}
