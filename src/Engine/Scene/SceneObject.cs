// A named node of the scene graph: active flag, parent and children, components, one transform.
// Reads: the world that made it (creation steps, destruction, search over loaded scenes).
namespace Corvane.Engine;

public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _destroyed;
    private SceneObject? _parent;
    internal long SiblingOrder;

    // Set on the root of a clone: the object it was cloned from, whose pool takes it back when it
    // is destroyed. Set on a prototype once one of its clones has been destroyed: that pool.
    internal SceneObject? ClonedFrom;
    internal ClonePool? Clones;

    internal SceneObject(World world, Scene scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public World World { get; }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Transform.ParentTransform = value?.Transform;
        }
    }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the object's destruction has taken effect (at the end of a frame).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            // An object's destruction is final; its components hold it in their state for the frame loop.
            if (value) foreach (var c in _components) c.ObjectDestroyed();
        }
    }

    /// <summary>True from the call to Destroy until the end of the frame, and after.</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    public bool IsActive => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool IsActiveInTree
    {
        get => _activeInHierarchy;
        private set
        {
            if (_activeInHierarchy == value) return;
            _activeInHierarchy = value;
            foreach (var c in _components) c.ObjectActiveChanged(value);
        }
    }

    /// <summary>Names from the scene root down to this object, joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        // The whole subtree takes its new state before any creation step runs, so a creation step
        // sees its descendants as active as they now are.
        if (UpdateActiveInTree() && IsActiveInTree) World.ObjectActivated(this);
    }

    private bool UpdateActiveInTree()
    {
        bool now = _activeSelf && (Parent is null || Parent.IsActiveInTree);
        if (now == IsActiveInTree) return false;
        IsActiveInTree = now;
        foreach (var child in _children) child.UpdateActiveInTree();
        return true;
    }

    /// <summary>Moves the object under a new parent (null: a scene root), keeping its world pose by default.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.World != World) throw new InvalidOperationException("Objects of different worlds cannot be linked.");
        // Under a destroyed object a child would run on where nothing can reach or destroy it; a
        // destroyed object moved would come back into a scene.
        ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.WorldScale;

        LeaveSiblings();

        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            SiblingList.Append(parent._children, this);
            if (!ReferenceEquals(parent.Scene, Scene)) MoveToScene(parent.Scene);
        }

        if (keepWorldPose)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            Transform.SetWorldScale(scale);
        }
        RefreshActiveInHierarchy();
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    /// <summary>Links an object just made (no components yet, so no creation step is due) as the last child.</summary>
    internal void AttachNewChild(SceneObject child)
    {
        child.Parent = this;
        SiblingList.Append(_children, child);
        child.IsActiveInTree = child._activeSelf && IsActiveInTree;
    }

    internal void SetActiveDuringBuild(bool active)
    {
        _activeSelf = active;
        IsActiveInTree = active && (Parent is null || Parent.IsActiveInTree);
    }

    /// <summary>The list the object stands in: its parent's children, or its scene's roots.</summary>
    internal List<SceneObject> Siblings => Parent is null ? Scene.RootList : Parent._children;

    /// <summary>Takes the object out of its parent's children (or its scene's roots), as moving or destruction needs.</summary>
    internal void LeaveSiblings()
    {
        if (Parent is null) Scene.RemoveRoot(this);
        else SiblingList.Remove(Parent._children, this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        ThrowIfDestroyed();
        // A class whose description is faulty (a batched step that does not fit it) is refused before anything is attached.
        _ = ComponentClass.Of(type);
        var component = ComponentFactory.Create(type);
        AddComponentInstance(component);
        return component;
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
    }

    internal void AddComponentInstance(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        World.ComponentAdded(component);
    }

    /// <summary>
    /// Brings a destroyed object of a pooled clone back as if it had just been made in the scene
    /// with the name (no component attached yet, so no creation step is due); its children stay linked.
    /// </summary>
    internal void Revive(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        _destroyed = false;
        IsMarkedForDestruction = false;
        Clones = null;
    }

    /// <summary>Attaches again a component of a revived object that has been reset to a new one's state.</summary>
    internal void ReattachComponent(Component component)
    {
        component.Attach(this);
        World.ComponentAdded(component);
    }

    /// <summary>Marks the object and its whole subtree for destruction at the end of the frame.</summary>
    public void Destroy() => World.MarkForDestruction(this);

    // ---- search ----

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? FindInDescendants<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveInTree) return null;
        var own = FindComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.FindInDescendants<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first.</summary>
    public List<T> FindAllInDescendants<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectDescendants(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of the type on this object and its descendants to list, depth first.</summary>
    internal void CollectDescendants<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveInTree) return;
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        foreach (var child in _children) child.CollectDescendants(list, includeInactive);
    }

    /// <summary>First component of the type on this object or an ancestor, nearest first.</summary>
    public T? FindInAncestors<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.FindComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its ancestors, nearest first.</summary>
    public List<T> FindAllInAncestors<T>() where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o.Parent)
            foreach (var c in o._components)
                if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>A child by name, or a descendant by a '/'-separated path of names.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
