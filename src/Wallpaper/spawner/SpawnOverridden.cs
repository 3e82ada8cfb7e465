// Whether a spawner class overrides the spawn call that returns the list of clones, found once per
// class: the emitters, which drop the list, may skip making it only when the call is the spawner's own.
// Reads: the class's methods.
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Spawner;

internal static class SpawnOverridden
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Of(Type spawnerType) => Cache.GetOrAdd(spawnerType, static t =>
        t.GetMethod(nameof(Spawner.Spawn), BindingFlags.Instance | BindingFlags.Public, [typeof(int), typeof(SpawnParameters)])!
            .DeclaringType != typeof(Spawner));
}
