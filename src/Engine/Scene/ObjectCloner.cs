// Deep copy of a scene object with its components and children. Editable field values are copied;
// references that point into the cloned hierarchy (objects, transforms, components) are remapped
// to the clone's own; arrays and lists are copied rather than shared; plain data objects are copied
// field by field; assets and references outside the hierarchy stay shared. The clone becomes a
// root of the prototype's scene at the prototype's world position and rotation with its local
// scale, in its active state, and its components of active objects get their creation step at once.
// A destroyed clone of the same prototype with the same shape is used again when the pool has one
// (see ClonePool): its objects take the prototype's names, states and poses, its components are
// reset to new ones and copied into exactly as a new tree's would be, in the same order.
// Reads: the prototype's subtree and the editable fields of its components.
using System.Collections;
using System.Collections.Concurrent;
using Corvane.Engine.Content;

namespace Corvane.Engine;

internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, bool> StructsWithReferences = new();
    private static readonly FieldCopier.CopyValue General = CopyValue;

    // The lists and the map of one clone are kept for the next (main thread only; a constructor that
    // clones from inside a clone gets its own). The walk records the objects and components it pairs
    // in lists; the map from the prototype's references to the clone's, which only the general copy
    // reads, is filled from them when a component class of the tree has a field that needs it.
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;
    [ThreadStatic] private static List<(SceneObject From, SceneObject To)>? _spareObjects;
    [ThreadStatic] private static List<(Component From, Component To)>? _sparePairs;

    public static SceneObject Clone(World world, SceneObject prototype)
    {
        if (prototype.IsDestroyed) throw new InvalidOperationException($"'{prototype.Name}' has been destroyed and cannot be cloned.");
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var objects = _spareObjects ?? new List<(SceneObject From, SceneObject To)>();
        var pairs = _sparePairs ?? new List<(Component From, Component To)>();
        _spareMap = null;
        _spareObjects = null;
        _sparePairs = null;
        SceneObject root;
        world.BeginBuild();
        try
        {
            var kept = prototype.Clones?.TakeMatching(prototype);
            root = kept is null ? CopyTree(world, prototype, null, objects, pairs) : ReviveTree(world, prototype, kept, objects, pairs);
            if (NeedsMap(pairs)) FillMap(map, objects, pairs);
            foreach (var (from, to) in pairs)
            {
                from.Class.CopyFields(General)(from, to, map);
                if (from is Rendering.Renderer drawn) ((Rendering.Renderer)to).TakeOwnMaterialOf(drawn);
            }
        }
        catch
        {
            // A constructor or a value that cannot be copied: the half-made copy, whose components
            // were never created, leaves the scene rather than linger in it.
            if (objects.Count > 0) objects[0].To.LeaveSiblings();
            throw;
        }
        finally
        {
            world.EndBuild();
            map.Clear();
            objects.Clear();
            pairs.Clear();
            _spareMap = map;
            _spareObjects = objects;
            _sparePairs = pairs;
        }
        root.Transform.LocalPosition = prototype.Transform.Position;
        root.Transform.LocalRotation = prototype.Transform.Rotation;
        // The clone keeps the prototype's own (local) scale, not its scale under its parent.
        root.Transform.LocalScale = prototype.Transform.LocalScale;
        root.ClonedFrom = prototype;
        world.CreateSubtree(root);
        return root;
    }

    private static bool NeedsMap(List<(Component From, Component To)> pairs)
    {
        foreach (var (from, _) in pairs)
            if (from.Class.CopiesReferences) return true;
        return false;
    }

    private static void FillMap(Dictionary<object, object> map, List<(SceneObject From, SceneObject To)> objects, List<(Component From, Component To)> pairs)
    {
        foreach (var (from, to) in objects)
        {
            map[from] = to;
            map[from.Transform] = to.Transform;
        }
        foreach (var (from, to) in pairs) map[from] = to;
    }

    private static SceneObject CopyTree(World world, SceneObject source, SceneObject? parent, List<(SceneObject, SceneObject)> objects, List<(Component, Component)> pairs)
    {
        var copy = world.CreateObjectIn(source.Scene, source.Name, parent);
        TakeState(source, copy, objects);
        foreach (var component in source.Components)
        {
            var clone = ComponentFactory.Create(component.GetType());
            clone.Enabled = component.Enabled;
            copy.AddComponentInstance(clone);
            pairs.Add((component, clone));
        }
        foreach (var child in source.Children)
            CopyTree(world, child, copy, objects, pairs);
        return copy;
    }

    // The same walk over a kept tree of the same shape, object for object and component for component.
    private static SceneObject ReviveTree(World world, SceneObject source, SceneObject copy, List<(SceneObject, SceneObject)> objects, List<(Component, Component)> pairs)
    {
        world.ReviveObjectIn(source.Scene, copy, source.Name);
        TakeState(source, copy, objects);
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var clone = copy.Components[i];
            clone.Class.Reset(clone);
            clone.Enabled = component.Enabled;
            copy.ReattachComponent(clone);
            pairs.Add((component, clone));
        }
        for (int i = 0; i < source.Children.Count; i++)
            ReviveTree(world, source.Children[i], copy.Children[i], objects, pairs);
        return copy;
    }

    private static void TakeState(SceneObject source, SceneObject copy, List<(SceneObject, SceneObject)> objects)
    {
        copy.SetActiveDuringBuild(source.IsActive);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        objects.Add((source, copy));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Delegate:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (!HoldsReferences(type)) return value;
            // A struct that holds references (a transform in a pair of settings): copy it field by
            // field so they are remapped like any other. value is already a boxed copy.
            foreach (var field in EditableFields.Of(type))
                field.SetValue(value, CopyValue(field.GetValue(value), map));
            return value;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (EditableFields.IsPlainData(type))
        {
            // A plain data object: copy it too, so clones do not share mutable settings.
            if (map.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (var field in EditableFields.Of(type))
                field.SetValue(copy, CopyValue(field.GetValue(value), map));
            return copy;
        }
        return value;
    }

    /// <summary>Whether a struct has an editable field that may need remapping (found once per type).</summary>
    internal static bool HoldsReferences(Type type) => StructsWithReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        foreach (var field in EditableFields.Of(t))
        {
            var f = field.FieldType;
            if (f == t) continue;
            if (!f.IsValueType || HoldsReferences(f)) return true;
        }
        return false;
    });
}
