// The component classes that scene files may name: every concrete component class of the loaded
// assemblies that build on the engine (and of the assemblies they reference), plus assemblies
// registered explicitly. A file names a class by its full name, or by its simple name when no
// other component class shares it. Reads: the process's loaded assemblies, on first use and again
// whenever a name is not found and more assemblies have been loaded since.
using System.Reflection;

namespace Corvane.Engine.Content;

public static class ComponentTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Examined = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private static int _loadedCountAtLastScan = -1;

    /// <summary>Adds the component classes of an assembly, whether or not it was found by itself.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            Examined.Add(assembly);
            AddTypesOf(assembly);
        }
    }

    /// <summary>
    /// The component class a scene file means by name; false with the reason when the name is
    /// unknown or, as a simple name, shared by several classes.
    /// </summary>
    public static bool TryResolve(string name, out Type? type, out string? problem)
    {
        lock (Gate)
        {
            if (Lookup(name, out type, out problem)) return true;
            if (problem is null && ScanLoadedAssemblies()) return Lookup(name, out type, out problem);
            return false;
        }
    }

    /// <summary>Every component class known now (after a scan of the loaded assemblies), ordered by full name.</summary>
    public static IReadOnlyList<Type> KnownTypes()
    {
        lock (Gate)
        {
            ScanLoadedAssemblies();
            return ByFullName.OrderBy(static p => p.Key, StringComparer.Ordinal).Select(static p => p.Value).ToArray();
        }
    }

    /// <summary>The name a scene file may give the class: its simple name when no other class shares it, else its full name.</summary>
    public static string NameInFiles(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
            return BySimpleName.TryGetValue(type.Name, out var list) && list.Count == 1 ? type.Name : FullNameOf(type);
    }

    private static bool Lookup(string name, out Type? type, out string? problem)
    {
        type = null;
        problem = null;
        // A full name wins, so a class of the global namespace stays reachable when its simple name is shared.
        if (ByFullName.TryGetValue(name, out var exact))
        {
            type = exact;
            return true;
        }
        if (BySimpleName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            var names = string.Join(", ", candidates.Select(static t => FullNameOf(t)).Order(StringComparer.Ordinal));
            problem = $"the component type name '{name}' is ambiguous; give the full name of one of: {names}";
        }
        return false;
    }

    /// <summary>Examines assemblies loaded since the last scan; true when any was new.</summary>
    private static bool ScanLoadedAssemblies()
    {
        bool any = false;
        // Loading a referenced assembly adds to the loaded set, so repeat until nothing new appears.
        for (int round = 0; round < 16; round++)
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies();
            if (loaded.Length == _loadedCountAtLastScan) break;
            _loadedCountAtLastScan = loaded.Length;
            var loadedNames = new HashSet<string>(loaded.Select(static a => a.GetName().Name ?? ""), StringComparer.Ordinal);
            foreach (var assembly in loaded)
            {
                if (!Examined.Add(assembly)) continue;
                any = true;
                if (!BuildsOnEngine(assembly)) continue;
                AddTypesOf(assembly);
                // The wallpaper's components live in an assembly that may not be loaded until one of its
                // types is touched; a scene can name them before that.
                foreach (var reference in assembly.GetReferencedAssemblies())
                {
                    if (reference.Name is null || loadedNames.Contains(reference.Name)) continue;
                    try
                    {
                        Assembly.Load(reference);
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // Not present beside the program: it cannot hold a component a scene needs.
                    }
                }
            }
        }
        return any;
    }

    private static bool BuildsOnEngine(Assembly assembly)
    {
        if (assembly == typeof(Component).Assembly) return true;
        if (assembly.IsDynamic) return false;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (reference.Name == EngineName) return true;
        return false;
    }

    private static void AddTypesOf(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            var full = FullNameOf(type);
            if (!ByFullName.TryAdd(full, type)) continue;
            if (!BySimpleName.TryGetValue(type.Name, out var list)) BySimpleName[type.Name] = list = new List<Type>();
            list.Add(type);
        }
    }

    // Nested classes are written with '.', as in source.
    private static string FullNameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
