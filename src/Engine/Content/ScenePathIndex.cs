// Every path of a scene that finding an object by path can reach, and the object it reaches, made
// in one walk so that a scene file with many references resolves each in constant time instead of
// scanning the roots for each. The index gives what Scene.FindByPath gives: among roots of one name
// the first whose subtree holds the rest of the path, below a root the first child of each name.
// Reads: the scene's objects and their names.
namespace Corvane.Engine.Content;

internal static class ScenePathIndex
{
    public static Dictionary<string, SceneObject> Of(Scene scene)
    {
        var index = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pending = new Stack<(SceneObject Obj, string Path)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reachable = new List<SceneObject>();
        foreach (var root in scene.Roots)
        {
            // A name holding '/' can never be reached by a path; neither can what lies below it.
            if (root.Name.Contains('/')) continue;
            pending.Push((root, root.Name));
            while (pending.Count > 0)
            {
                var (obj, path) = pending.Pop();
                // A path an earlier root of the same name holds already stays with that root.
                index.TryAdd(path, obj);
                // Below a parent a search takes the first child of a name only.
                names.Clear();
                reachable.Clear();
                foreach (var child in obj.Children)
                    if (!child.Name.Contains('/') && names.Add(child.Name)) reachable.Add(child);
                for (int i = reachable.Count - 1; i >= 0; i--) pending.Push((reachable[i], path + "/" + reachable[i].Name));
            }
        }
        return index;
    }
}
