// One loaded scene: its name, the file it came from and its root objects in scene order.
// Reads: its objects' names and children.
namespace Corvane.Engine;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string? Path { get; }
    public int BuildIndex { get; internal set; } = -1;
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject obj) => SiblingList.Append(_roots, obj);
    internal void RemoveRoot(SceneObject obj) => SiblingList.Remove(_roots, obj);

    /// <summary>Every object of the scene in scene order (depth first, parents before children).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>An object by '/'-separated path of names from a root.</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var found = root.FindChild(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }
}
