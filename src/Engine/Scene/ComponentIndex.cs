// The world's one typed index of components that a service drives (renderers, cameras, text
// elements, and every kind a later service adds). A kind is a class or interface marked
// [IndexedKind]; a component joins the list of each kind it is, in creation order, when its creation
// step runs, and leaves it when the world sweeps destroyed components at the end of a frame.
// Reads: the component's type (the kinds of each concrete type are worked out once).
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Marks a component class or interface whose live instances the world lists for a service.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = false)]
public sealed class IndexedKindAttribute : Attribute;

internal sealed class ComponentIndex
{
    private abstract class KindList
    {
        public bool HasDestroyed;
        public abstract int Count { get; }
        public abstract void Add(Component c);
        public abstract void RemoveDestroyed();
    }

    private sealed class KindList<T> : KindList where T : class
    {
        public readonly List<T> Items = new();
        public override int Count => Items.Count;
        public override void Add(Component c) => Items.Add((T)(object)c);
        public override void RemoveDestroyed() => Items.RemoveAll(static i => ((Component)(object)i).IsDestroyed);
    }

    private static readonly ConcurrentDictionary<Type, Type[]> KindsOfType = new();
    private readonly Dictionary<Type, KindList> _lists = new();

    public void Add(Component c)
    {
        foreach (var kind in c.Class.IndexKinds) ListFor(kind).Add(c);
    }

    /// <summary>Entries over every kind's list.</summary>
    public int EntryCount
    {
        get
        {
            int n = 0;
            foreach (var list in _lists.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>A created component of the kinds is being destroyed: their lists are swept at the next <see cref="RemoveDestroyed"/>.</summary>
    public void Destroyed(Component c)
    {
        foreach (var kind in c.Class.IndexKinds) ListFor(kind).HasDestroyed = true;
    }

    /// <summary>Sweeps the lists of the kinds a member of which was destroyed (the others hold none).</summary>
    public void RemoveDestroyed()
    {
        foreach (var list in _lists.Values)
        {
            if (!list.HasDestroyed) continue;
            list.RemoveDestroyed();
            list.HasDestroyed = false;
        }
    }

    /// <summary>The live components of a kind; the same list object for the life of the world.</summary>
    public IReadOnlyList<T> Of<T>() where T : class
    {
        // Renderers and cameras are asked for every frame: the attribute is read once per kind.
        if (!IsKind<T>.Value) throw new ArgumentException($"{typeof(T).Name} is not an indexed kind of component.");
        return ((KindList<T>)ListFor(typeof(T))).Items;
    }

    private static class IsKind<T>
    {
        public static readonly bool Value = typeof(T).GetCustomAttribute<IndexedKindAttribute>() is not null;
    }

    private KindList ListFor(Type kind)
    {
        if (!_lists.TryGetValue(kind, out var list))
        {
            list = (KindList)Activator.CreateInstance(typeof(KindList<>).MakeGenericType(kind))!;
            _lists[kind] = list;
        }
        return list;
    }

    // Found once per class (see ComponentClass).
    internal static Type[] KindsOf(Type type) => KindsOfType.GetOrAdd(type, static type =>
    {
        var found = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.GetCustomAttribute<IndexedKindAttribute>() is not null) found.Add(t);
        foreach (var i in type.GetInterfaces())
            if (i.GetCustomAttribute<IndexedKindAttribute>() is not null) found.Add(i);
        return found.ToArray();
    });
}
